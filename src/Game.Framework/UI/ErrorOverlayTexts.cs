/*
 * Turns a splash error and a language into the message and button label to display. For picks the
 * text IDs for the error, and Lookup resolves each one, first against the system-localization
 * chart and then against the built-in table. Because that table is compiled in, a text can be
 * produced while no chart is loaded. Only the out-of-date message takes an extra step, in which
 * the required version from the global chart is formatted into it. The class keeps no state that
 * changes after start-up, so calls need no particular order.
 */
namespace Critterfold;

/// <summary>
/// The error overlay's message and button per error: the system-localization chart's text when it holds
/// one, else the built-in text of the language (English for a language without its own).
/// </summary>
public static class ErrorOverlayTexts
{
    /// <summary>
    /// Each ID serves twice, as the key asked of the chart and as the key into the built-in table.
    /// A new ID therefore needs a table entry as well, because Lookup indexes the table directly
    /// and would throw when the chart has no text for it.
    /// </summary>
    public const string NoInternetID = "2542", WrongVersionID = "2541", OutOfSpaceID = "2545", NoChartsID = "2540",
        UpdatingID = "2552", ChartErrorID = "2546", BundleIncompatibleID = "332", ReloadAllChartsID = "2551",
        UnsupportedDeviceID = "2539", SlowInternetID = "2549", RetryID = "2548", UpdateID = "2550", OkID = "2553";

    /// <summary>For developers only, never localized.</summary>
    public const string WrongEngineText =
        "This build was made with an outdated engine. Please update the engine to the current version from the shared engine folder (src/Engine) and rebuild.";

    /// <summary>
    /// Short aliases that keep the table below readable; they are the same enum values callers pass
    /// in as the language.
    /// </summary>
    private const SystemLanguage En = SystemLanguage.English, Fr = SystemLanguage.French, De = SystemLanguage.German,
        Pt = SystemLanguage.Portuguese, Ru = SystemLanguage.Russian, Es = SystemLanguage.Spanish;

    /// <summary>
    /// Every entry must hold English, since Lookup falls back to it without checking. Other
    /// languages may be left out: the update button has no German, so German players see "Update",
    /// and the slow-connection message and the Ok label exist in English only. The entries are set
    /// through indexers, so a key written twice would not fail; the later text would silently
    /// replace the earlier one.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<SystemLanguage, string>> s_builtIn = new(StringComparer.Ordinal)
    {
        [NoInternetID] = new()
        {
            [En] = "Please connect your device to the internet to continue.",
            [Fr] = "Connecte ton appareil à internet avant de continuer.",
            [De] = "Verbinde bitte dein Gerät mit dem Internet, um fortzufahren.",
            [Pt] = "Você precisa estar conectado à internet para continuar.",
            [Ru] = "Подключитесь к интернету, чтобы продолжить.",
            [Es] = "Conecta tu dispositivo a Internet para continuar.",
        },
        [WrongVersionID] = new()
        {
            [En] = "Critterfold - Romp! is out of date. Please update to latest version.",
            [Fr] = "Ta version d'Critterfold - Romp! est trop ancienne. Mets-la à jour avec la dernière version.",
            [De] = "Critterfold - Romp! ist nicht auf dem aktuellen Stand. Führe bitte ein Update auf die neueste Version durch.",
            [Pt] = "Critterfold - Romp! está desatualizado. Atualize para a versão mais recente.",
            [Ru] = "Critterfold - Romp! устарела. Пожалуйста, обновите до последней версии.",
            [Es] = "Critterfold - Romp! está desactualizado. Por favor, actualízalo a la versión más reciente.",
        },
        [OutOfSpaceID] = new()
        {
            [En] = "Your device is out of space. Please clear some space and try again.",
            [Fr] = "Ton appareil n'a plus d'espace. Essaie d'y faire de la place et réessaie.",
            [De] = "Dein Gerät hat keinen Speicher mehr frei. Mache bitte Speicherplatz frei und versuche es dann erneut.",
            [Pt] = "Seu dispositivo está sem espaço disponível. Libere espaço e tente outra vez.",
            [Ru] = "Не хватает свободного места на вашем устройстве. Очистите место и попробуйте еще раз.",
            [Es] = "Tu dispositivo no tiene espacio libre. Libera un poco de espacio e inténtalo de nuevo.",
        },
        [NoChartsID] = new()
        {
            [En] = "Cannot connect to the CF Romp servers. Please try again.",
            [Fr] = "Impossible de se connecter aux serveurs d'CF Romp. Essaie encore.",
            [De] = "Verbindung zu den CF Romp-Servern fehlgeschlagen. Versuche es bitte später erneut.",
            [Pt] = "Não é possível conectar aos servidores de CF Romp. Tente novamente mais tarde!",
            [Ru] = "Не можем подключиться к серверам CF Romp. Пожалуйста, попробуйте еще раз.",
            [Es] = "No se puede establecer conexión con los servidores de CF Romp. Inténtalo de nuevo.",
        },
        [UpdatingID] = new()
        {
            [En] = "We are hard at work updating the world of Verunda.",
            [Fr] = "Nous sommes en plein travail pour mettre à jour le monde de Verunda.",
            [De] = "Wir arbeiten hart daran, die Welt von Verunda auf den neuesten Stand zu bringen.",
            [Pt] = "O mundo de Verunda está sempre mudando.",
            [Ru] = "Прямо сейчас мы обновляем мир Верунда.",
            [Es] = "Estamos trabajando duro en las actualizaciones para el mundo de Verunda.",
        },
        [ChartErrorID] = new()
        {
            [En] = "There was an error updating data.",
            [Fr] = "Un problème est survenu pendant la mise à jour.",
            [De] = "Beim Aktualisieren der Daten ist ein Fehler aufgetreten.",
            [Pt] = "Ocorreu um erro ao atualizar os dados.",
            [Ru] = "Ошибка при обновлении данных.",
            [Es] = "Ocurrió un error al actualizar los datos.",
        },
        [BundleIncompatibleID] = new()
        {
            [En] = "There was a critical error updating Frolix Tag",
            [Fr] = "Une erreur critique est survenue en mettant à jour Critterfold - Romp!",
            [De] = "Es gab einen schweren Fehler beim Update von Critterfold - Romp!",
            [Pt] = "Ocorreu um erro crítico ao atualizar Critterfold – Romp!",
            [Ru] = "Обновление Frolix Ta не удалось из-за критической ошибки.",
            [Es] = "¡Se produjo un error crítico al actualizar Critterfold - Romp!",
        },
        [ReloadAllChartsID] = new()
        {
            [En] = "CF Romp has been updated. Please log in again.",
            [Fr] = "CF Romp a été mis à jour. Merci de te reconnecter.",
            [De] = "CF Romp ist aktualisiert worden. Bitte nochmal anmelden.",
            [Pt] = "O Romp foi atualizado. Por favor, inicie a sessão novamente.",
            [Ru] = "Обновление CF Romp. Пожалуйста, войдите в систему еще раз.",
            [Es] = "CF Romp ha sido actualizado. Por favor, inicie sesión nuevamente.",
        },
        [UnsupportedDeviceID] = new()
        {
            [En] = "Unfortunately, your device is too old and is not supported by Critterfold - Romp!",
            [Fr] = "Malheureusement, votre appareil est trop ancien et n'est pas pris en charge par Critterfold - Romp! ",
            [De] = "Leider ist Ihr Gerät zu alt und wird nicht von Critterfold - Romp unterstützt!",
            [Pt] = "Infelizmente, o dispositivo é muito antigo e não é suportado por Critterfold - Romp!",
            [Ru] = "К сожалению, ваше устройство устарело и не поддерживается Critterfold - Romp.",
            [Es] = "Desafortunadamente, su dispositivo es antiguo y no es soportado por Critterfold - Romp",
        },
        [SlowInternetID] = new()
        {
            [En] = "There seems to be a problem with your device's connection to the internet. This may cause unexpected issues while playing Frolix Tag",
        },
        [RetryID] = new()
        {
            [En] = "Retry", [Fr] = "Réessayer", [De] = "Erneut versuchen", [Pt] = "Tentar de novo", [Ru] = "Еще раз", [Es] = "Reintentar",
        },
        [UpdateID] = new()
        {
            [En] = "Update", [Fr] = "Mettre à jour", [Pt] = "Atualizar", [Ru] = "Обновить", [Es] = "Actualizar",
        },
        [OkID] = new() { [En] = "Ok" },
    };

    /// <summary>The message and the button text of an error; "" where it has none.</summary>
    public static (string Message, string Button) For(SplashError inError, SystemLanguage inLanguage)
    {
        // Binds the language once, so the arms below name only the ID.
        string Text(string id) => Lookup(id, inLanguage);
        // An empty button text means the error has no button label, as with a chart reload or an
        // unsupported device, and an error not listed gives two empty strings instead of throwing.
        // The outdated-engine message skips Lookup and stays English, though its button is still
        // looked up. The required version falls back to "?" when the global chart has no such
        // definition. For example, NO_INTERNET in French without a chart gives "Connecte ton
        // appareil à internet avant de continuer." with "Réessayer".
        return inError switch
        {
            SplashError.NO_INTERNET => (Text(NoInternetID), Text(RetryID)),
            SplashError.WRONG_VERSION => (FormatWithStoreVersion(Text(WrongVersionID)), Text(UpdateID)),
            SplashError.OUT_OF_SPACE => (Text(OutOfSpaceID), Text(RetryID)),
            SplashError.NO_CHARTS => (Text(NoChartsID), Text(RetryID)),
            SplashError.UPDATING => (Text(UpdatingID), Text(RetryID)),
            SplashError.WRONG_ENGINE => (WrongEngineText, Text(OkID)),
            SplashError.CHART_ERROR => (Text(ChartErrorID), Text(RetryID)),
            SplashError.BUNDLE_INCOMPATIBLE => (Text(BundleIncompatibleID), Text(OkID)),
            SplashError.RELOADALLCHARTS => (Text(ReloadAllChartsID), ""),
            SplashError.UNSUPPORTED_DEVICE => (Text(UnsupportedDeviceID), ""),
            SplashError.SLOW_INTERNET => (Text(SlowInternetID), Text(RetryID)),
            _ => ("", ""),
        };
    }

    /// <summary>The chart's text when the system chart is loaded and holds a real one, else the built-in one.</summary>
    public static string Lookup(string inID, SystemLanguage inLanguage)
    {
        // Errors may need showing before the system chart exists, so its absence is a normal case
        // that leads straight to the built-in text.
        if (SystemLocalizationChartData.instance != null)
        {
            // Only the ID is passed here, so the language argument has no influence on a chart
            // text; it selects among the built-in ones alone.
            var text = SystemLocalizationChartData.GetString(inID);
            // Null, empty and "-1" all count as no text. Without the "-1" test the player would
            // see that marker as the message.
            if (!string.IsNullOrEmpty(text) && text != "-1") return text;
        }
        // Throws KeyNotFoundException for an ID outside the table, which a caller meets only when
        // the chart had no usable text for it either.
        var texts = s_builtIn[inID];
        // With OkID and Russian, the inner table has no Russian entry, so the result is the
        // English "Ok". A language that appears nowhere in the table, such as Italian, takes the
        // same path for each ID.
        return texts.TryGetValue(inLanguage, out var own) ? own : texts[SystemLanguage.English];
    }

    // A downloaded text with stray braces is shown as it is.
    private static string FormatWithStoreVersion(string inText) =>
        LocalizationChartData.FormatText(inText, WrongVersionID,
            new object?[] { GlobalChartData.GetDefWithDefID(GlobalDefDefines.REQUIREDVERSION, false)?.stringValue ?? "?" });
}
