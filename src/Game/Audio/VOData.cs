namespace Critterfold;

/// <summary>Who speaks a line: each has one voice channel.</summary>
public enum VOCharacter { Pimbo = 0, Bunzo = 5, Tobbin = 10 }

/// <summary>One voice set: a sound template per line, any of which may be unset.</summary>
public class VOData : ScriptableObject
{
    public CoreAudioSource? pimboIntroVO, bunzoIntroVO, bunzoGameOverCaughtVO, pimboGameOverCaughtVO, pimboGameOverOtherVO,
        tobbinTobbinAppearanceVO, pimboTobbinAppearanceVO, pimboTagVO, tobbinTagVO, bunzoEggVO, pizzaVO, keyVO, chestVO,
        pimboEncouragementVO, jumpVO;
}
