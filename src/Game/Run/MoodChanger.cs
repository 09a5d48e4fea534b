namespace Critterfold;

/// <summary>An art set's mood; the run reads only its fog colour.</summary>
public class MoodChanger : Behaviour
{
    [Serializable]
    public class MoodSet
    {
        public Color fogColor;
    }
}
