namespace Critterfold;

/// <summary>The voice half of the director: three channels, one line each, lines from the voice set of
/// the selected character.</summary>
public partial class FrolixAudioManager
{
    public const string SPECIAL_BUNZOPIMBO = "3234";
    public const string SPECIAL_VAVERURIVARO = "3388";
    private static readonly string[] Voiceless = { "3748", "3749" };

    public CoreAudioSource? _pimboVOSource, _bunzoVOSource, _tobbinVOSource;
    public VOData? _voDataNormal, _voDataBunzoPimbo, _voDataGuest;
    public VOData? _voData;
    public CoreAudioSource? _guestSelected;
    public CoreAudioSource? _guestPowerUp;
    public float _guestPowerUpDelay = 0.5f;
    public int _jumpVORequestCount;
    public int _jumpVORequestThreshold = 4;
    public string? _capturedPimboId;
    // Room for every line of the three sets and the guest's two, so a line first heard mid-run does not grow it.
    private readonly Dictionary<CoreAudioSource, CoreAudioRandom?> _cachedAudioRandoms = new(AudioContent.VoiceLines.Length * 3 + 2);

    /// <summary>The draw for the caught follow-up line; tests replace it.</summary>
    internal Func<float> _randomValue = () => Random.value;

    /// <summary>The draw of the next jump-line threshold, 4 or 5; tests replace it.</summary>
    internal Func<int> _drawJumpThreshold = () => Random.Range(4, 6);

    private CoreAudioSource? Channel(VOCharacter inCharacter) => inCharacter switch
    {
        VOCharacter.Bunzo => _bunzoVOSource,
        VOCharacter.Tobbin => _tobbinVOSource,
        _ => _pimboVOSource,
    };

    /// <summary>Plays a line on the character's channel, cutting the line it holds (whose follow-up then runs).</summary>
    public static void PlayVOSound(CoreAudioSource? inSrc, VOCharacter inCharacter, float inDelay = 0f, OnFinishCallback? inOnFinished = null)
    {
        var d = instance;
        if (d == null || !inSrc.IsAlive()) return;
        var channel = d.Channel(inCharacter);
        if (!channel.IsAlive()) return;
        if (channel!.IsPlaying)
        {
            channel.Stop();
            CoreManagerBase<CoreObjectCacheManager>.coreInstance?.ClearCachedObject(channel.gameObject);
        }
        if (!d._cachedAudioRandoms.TryGetValue(inSrc!, out var set))
            d._cachedAudioRandoms[inSrc!] = set = inSrc!.GetComponent<CoreAudioRandom>();
        set?.ChooseRandomClip(inSrc);
        channel.Play(inDelay, inSrc!.bundledAssetsAudioClipPath, inSrc.audioMixerName, inSrc.outputAudioMixerGroupName, 1f, inOnFinished);
    }

    public static void SetVoId(string pimboID)
    {
        if (instance is { } d) d._capturedPimboId = pimboID;
    }

    /// <summary>Whether the player's character speaks: not for the two characters without a voice.</summary>
    private bool PlayPimboVO()
    {
        if (string.IsNullOrEmpty(_capturedPimboId)) _capturedPimboId = UserInfoManager.instance?.SelectedPimboID;
        return Array.IndexOf(Voiceless, _capturedPimboId) < 0;
    }

    private bool SelectedIsGuest()
    {
        var profile = UserInfoManager.instance;
        var selected = profile?.SelectedPimboID;
        return profile != null && !string.IsNullOrEmpty(selected) && selected == profile.GuestCharacterId;
    }

    /// <summary>A line of the set in use, looked up when it starts.</summary>
    private void Line(Func<VOData, CoreAudioSource?> inField, VOCharacter inCharacter, float inDelay = 0f, OnFinishCallback? inThen = null)
    {
        if (_voData != null && inField(_voData) is { } line && line.IsAlive()) PlayVOSound(line, inCharacter, inDelay, inThen);
    }

    private bool Has(Func<VOData, CoreAudioSource?> inField) => _voData != null && inField(_voData).IsAlive();

    // ---------------------------------------------------------------- the voice set

    // Waits for the loaded profile only: asking it for its selection every frame before then would look
    // the default character up (and log its absence) each time.
    private void ScheduleVoiceSetChoice() =>
        this.DoAfter(() => UserInfoManager.instance is { loaded: true }, ChooseVoiceSetAtStart);

    internal void ChooseVoiceSetAtStart()
    {
        var id = UserInfoManager.instance?.SelectedPimboID;
        if (id is SPECIAL_BUNZOPIMBO or SPECIAL_VAVERURIVARO) _voData = _voDataBunzoPimbo;
        else if (_activeGuestCharacter && SelectedIsGuest() && _voDataGuest != null) _voData = _voDataGuest;
        else _voData = _voDataNormal;
    }

    private void OnPimboSelected(PimboDef? inPetDef)
    {
        var id = inPetDef?.defID;
        var profile = UserInfoManager.instance;
        if (id == SPECIAL_BUNZOPIMBO) _voData = _voDataBunzoPimbo;
        else if (_activeGuestCharacter && profile != null && !string.IsNullOrEmpty(id) && id == profile.GuestCharacterId)
        {
            _voData = _voDataGuest ?? _voDataNormal;
            if (_guestSelected.IsAlive()) PlayVOSound(_guestSelected, VOCharacter.Pimbo, 0.36f);
        }
        else _voData = _voDataNormal;
    }

    // ---------------------------------------------------------------- lines

    public static void PlayIntroVO()
    {
        var d = instance;
        if (d == null) return;
        if (d.PlayPimboVO() && d.Has(v => v.pimboIntroVO))
            d.Line(v => v.pimboIntroVO, VOCharacter.Pimbo, 0f, () => d.Line(v => v.bunzoIntroVO, VOCharacter.Bunzo));
        else d.Line(v => v.bunzoIntroVO, VOCharacter.Bunzo);
    }

    private void PlayEncouragementVO()
    {
        if (PlayPimboVO()) Line(v => v.pimboEncouragementVO, VOCharacter.Pimbo);
    }

    private void PlayTagVO()
    {
        if (PlayPimboVO() && Has(v => v.pimboTagVO))
            Line(v => v.pimboTagVO, VOCharacter.Pimbo, 0f, _tobbinTagAfter ??= PlayTobbinTagVO);
        else PlayTobbinTagVO();
    }

    // The companion's answer after the character's line, a callback made once rather than on every pounce.
    private OnFinishCallback? _tobbinTagAfter;

    private void PlayTobbinTagVO() => Line(v => v.tobbinTagVO, VOCharacter.Tobbin);

    private void PlayEggVO() => Line(v => v.bunzoEggVO, VOCharacter.Bunzo);

    private void OnBunzoFriendSpawned() =>
        Line(v => v.tobbinTobbinAppearanceVO, VOCharacter.Tobbin, 0f, () =>
        {
            if (PlayPimboVO()) Line(v => v.pimboTobbinAppearanceVO, VOCharacter.Pimbo);
        });

    private void PlayDeathVO(DeathType inDeathType)
    {
        if (inDeathType is DeathType.Caught or DeathType.Splat)
            Line(v => v.bunzoGameOverCaughtVO, VOCharacter.Bunzo, 0f, () =>
            {
                if (PlayPimboVO() && Has(v => v.pimboGameOverCaughtVO) && _randomValue() > 0.5f)
                    Line(v => v.pimboGameOverCaughtVO, VOCharacter.Pimbo, 0.25f);
            });
        else if (PlayPimboVO()) Line(v => v.pimboGameOverOtherVO, VOCharacter.Pimbo);
    }

    private static void PlayPickUpVO(bool inOn)
    {
        var d = instance;
        if (d == null || !inOn) return;
        if (d.PlayPimboVO() && d._activeGuestCharacter && d._guestPowerUp.IsAlive() && d.SelectedIsGuest())
            PlayVOSound(d._guestPowerUp, VOCharacter.Pimbo, d._guestPowerUpDelay);
    }

    private static void PickupLine(Func<VOData, CoreAudioSource?> inField)
    {
        var d = instance;
        if (d != null && d.PlayPimboVO()) d.Line(inField, VOCharacter.Pimbo);
    }

    public static void PlayPizzaVO() => PickupLine(v => v.pizzaVO);
    public static void PlayKeyVO() => PickupLine(v => v.keyVO);
    public static void PlayChestVO() => PickupLine(v => v.chestVO);

    public static void PlayJumpVO()
    {
        var d = instance;
        if (d == null) return;
        d._jumpVORequestCount++;
        if (!d.PlayPimboVO() || !d.Has(v => v.jumpVO) || d._jumpVORequestCount < d._jumpVORequestThreshold) return;
        d.Line(v => v.jumpVO, VOCharacter.Pimbo);
        d._jumpVORequestThreshold = d._drawJumpThreshold();
        d._jumpVORequestCount = 0;
    }
}
