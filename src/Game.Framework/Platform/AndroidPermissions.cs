/*
 * Gets the storage permissions through the platform's permission service and steers the player
 * with dialog boxes. RequestPermissionExplanation shows a box whose closing calls
 * OnRequestPermissions, which asks the service only if something is still missing. Its answer
 * either sets the granted flag, leads back to the explanation with the retry wording, or ends in
 * the denied box, whose buttons both quit. The flag is kept in the host's state, while the box
 * texts are picked anew at each call from the system language.
 */
namespace Critterfold;

/// <summary>
/// The storage permission the game needs before it starts: the explanation, the request, the denied
/// box and the texts in the device's language.
/// </summary>
public static class AndroidPermissions
{
    /// <summary>
    /// The permission and action strings are Android's own identifiers and must match them exactly.
    /// </summary>
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string ApplicationSettingsAction = "android.settings.APPLICATION_SETTINGS";

    /// <summary>
    /// Both are requested together and both must be granted: permissionAlreadyGranted and the
    /// request's callback each fail on the first one that is not.
    /// </summary>
    private static readonly string[] s_permissions = { ReadExternalStorage, WriteExternalStorage };

    private sealed class HostStatics { public bool permissionGranted; }

    /// <summary>Whether the storage permission has been seen granted; false until then.</summary>
    public static bool permissionGranted
    {
        // Holds what OnRequestPermissions last recorded, not a live answer;
        // permissionAlreadyGranted asks the service each time.
        get => HostState.Get<HostStatics>().permissionGranted;
        private set => HostState.Get<HostStatics>().permissionGranted = value;
    }

    public static IReadOnlyList<string> getPermissionList => s_permissions;

    /// <summary>True when no permission of the list is missing.</summary>
    public static bool permissionAlreadyGranted
    {
        get
        {
            var service = PlatformServices.current.permissions;
            foreach (var p in s_permissions) if (!service.IsGranted(p)) return false;
            return true;
        }
    }

    /// <summary>Explains why the permission is needed; closing the box asks for it.</summary>
    public static void RequestPermissionExplanation(int inAttempt) =>
        PlatformServices.current.dialog.Show(Localization_DevicePermissionTitle(inAttempt), Localization_DevicePermissionBody(inAttempt),
            Localization_Ok(), null, () => OnRequestPermissions(true, true));

    /// <summary>
    /// Checks first and requests only when something is missing. The request answers through a
    /// callback, so the flag set here stays false until the results are in. With
    /// inShowPermissionDialog false, a refusal that may still be explained just leaves the flag
    /// false, without another box.
    /// </summary>
    public static void OnRequestPermissions(bool inShowPermissionDialog, bool inDismiss)
    {
        permissionGranted = permissionAlreadyGranted;
        if (permissionGranted)
        {
            Debug.Log("User already granted all these permissions: " + string.Join(",", s_permissions));
            return;
        }
        PlatformServices.current.permissions.Request(s_permissions, results =>
        {
            // Results are read in order up to the first one not granted. For example, read granted
            // and write refused with a rationale allowed shows the explanation again with attempt
            // 1, and closing that box repeats the request, so the player goes round until the
            // permission is granted or refused without a rationale.
            foreach (var r in results)
            {
                Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Permission [{0}] is [{1}], should show explanation?: {2}", r.name, r.status, r.shouldShowRationale));
                if (r.status == PermissionStatus.Granted) continue;
                // A refusal for which the platform wants no rationale counts as final, so the
                // denied box shows whatever inShowPermissionDialog says.
                if (!r.shouldShowRationale) DeniedPermission();
                else if (inShowPermissionDialog) RequestPermissionExplanation(1);
                permissionGranted = false;
                // Leaving here keeps a second refusal from opening another box on top of the
                // first, and keeps the flag from being set to true below.
                return;
            }
            permissionGranted = true;
        });
    }

    /// <summary>The player refused for good: say so, and quit when the box goes.</summary>
    public static void DeniedPermission() =>
        PlatformServices.current.dialog.Show(Localization_PermissionDeniedTitle(), Localization_PermissionDeniedBody(),
            Localization_Dismiss(), () => Quit(false), () => Quit(true));

    /// <summary>
    /// Both callbacks of the denied box end here, and the game quits whichever value they pass.
    /// </summary>
    public static void Quit(bool inDismiss) => Application.Quit();

    public static void OpenSettingsScreen() => PlatformServices.current.permissions.OpenSettingsScreen(ApplicationSettingsAction);

    // ---------------------------------------------------------------- texts

    private enum Lang { English, French, German, Portuguese, Russian, Spanish }

    /// <summary>
    /// Read again for each text, so a changed system language shows in the next box. A language
    /// without texts, such as Italian, gets English.
    /// </summary>
    private static Lang Current => Application.systemLanguage switch
    {
        SystemLanguage.French => Lang.French,
        SystemLanguage.German => Lang.German,
        SystemLanguage.Portuguese => Lang.Portuguese,
        SystemLanguage.Russian => Lang.Russian,
        SystemLanguage.Spanish => Lang.Spanish,
        _ => Lang.English,
    };

    /// <summary>
    /// The enum's value is the index, so each call must pass six texts in the order of Lang:
    /// Russian is 4 and takes the fifth. Reordering the enum would show texts in the wrong
    /// language, and a missing text would throw for the languages at the end.
    /// </summary>
    private static string Pick(params string[] byLanguage) => byLanguage[(int)Current];

    /// <summary>
    /// Attempt 0 gives the first wording; any other number, such as the 1 passed after a refusal,
    /// gives the second. The body below follows the same rule, so title and body must be given the
    /// same attempt to match.
    /// </summary>
    public static string Localization_DevicePermissionTitle(int inAttempt) => inAttempt == 0
        ? Pick("Permission Required", "Permission nécessaire", "Erlaubnis Erforderlich", "Permissão Necessária", "Требуется разрешение", "Se requiere Permiso")
        : Pick("Missing Permission", "Permission manquante", "Fehlende Erlaubnis", "Ausência de Permissão", "Otsutstviye razresheniya", "Sin Permiso");

    public static string Localization_DevicePermissionBody(int inAttempt) => inAttempt == 0
        ? Pick("In order to play, Skeddle needs access to the device storage.",
            "Skeddle a besoin d'accéder à la mémoire de l'appareil.",
            "Um Critterfold zu spielen  - Romp ! Benötigt Zugriff auf den Gerätespeicher.",
            "Para que possa jogar, o Skeddle é preciso ter acesso ao sistema de armazenamento de seu aparelho.",
            "Чтобы играть, Skeddle Необходим доступ к хранилищу устройства.",
            "Para jugar, Skeddle se necesita acceso al almacenamiento del dispositivo.")
        : Pick("Skeddle needs to access the external storage in order to work.",
            "Skeddle a besoin d'accéder à la mémoire externe de l'appareil.",
            "Critterfold - Romp! Muss auf die externe Speicherung zugreifen, um zu funktionieren.",
            "O Skeddle necessita acesso à memória externa de seu aparelho.",
            "Critterfold - Romp! Для работы необходимо получить доступ к внешнему хранилищу.",
            "Skeddle Necesita acceder al almacenamiento externo para poder funcionar.");

    /// <summary>
    /// The same in all six languages, so it needs no Pick.
    /// </summary>
    public static string Localization_Ok() => "OK";

    public static string Localization_PermissionDeniedTitle() =>
        Pick("Permissions Denied", "Permission refusée", "Erlaubnis Verweigert", "Permissão Recusada", "Доступ запрещен", "Permiso Denegado");

    public static string Localization_PermissionDeniedBody() => Pick(
        "Skeddle needs device storage permission so it can access critical game files. In order to play, go into settings and enable storage permissions for Skeddle.",
        "Skeddle a besoin d'accéder la mémoire externe de l'appareil pour lire certains fichiers du jeu. Pour jouer, autorisez l'accès à la mémoire dans les paramètres de l'application Skeddle",
        "Skeddle Benötigt Gerätespeichergenehmigung, damit es auf kritische Spieldateien zugreifen kann. Um zu spielen, gehe in Einstellungen und aktiviere Speicherberechtigungen für Skeddle.",
        "O Skeddle necessita acesso ao sistema de armazenamento de seu aparelho para que ele possa acessar arquivos críticos do jogo. Para jogar, acesse as configurações  de seu aparelho e habilite permissões de armazenamento para o Skeddle.",
        "Critterfold - Romp! Требуется разрешение на хранение устройства, чтобы он мог обращаться к критическим файлам игры. Чтобы играть, перейдите в настройки и включите разрешения на доступ к Critterfold - Romp !.",
        "Skeddle Necesita permiso al almacenamiento del dispositivo para poder acceder a los archivos críticos del juego. Para poder jugar, entra a la configuración y habilita los permisos de almacenamiento para Skeddle");

    public static string Localization_Dismiss() => Pick("DISMISS", "REJETER", "ABWEISEN", "REJEITAR", "отклонять", "RECHAZAR");

    public static string Localization_Settings() =>
        Pick("SETTINGS", "PARAMÈTRES", "EINSTELLUNGEN", "CONFIGURAÇÕES", "настройки", "CONFIGURACIÓN");
}
