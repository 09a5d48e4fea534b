namespace Critterfold;

/// <summary>One theme: a style record per manifest entry, for labels, images and buttons.</summary>
public class UI_Theme : ScriptableObject
{
    [SerializeField] protected internal List<UI_ImageThemeData> _imageThemeData = new();
    [SerializeField] protected internal List<UI_TextThemeData> _textThemeData = new();
    [SerializeField] protected internal List<UI_ButtonThemeData> _buttonThemeData = new();

    public List<UI_ImageThemeData> ImageThemeData => _imageThemeData;
    public List<UI_TextThemeData> TextThemeData => _textThemeData;
    public List<UI_ButtonThemeData> ButtonThemeData => _buttonThemeData;

    // A style is found by its ID first; controls may also name it by its name.
    public UI_ImageThemeData? GetImageThemeData(string inId) => Find(_imageThemeData, inId, d => d.Id, d => d.Name);
    public UI_TextThemeData? GetTextThemeData(string inId) => Find(_textThemeData, inId, d => d.Id, d => d.Name);
    public UI_ButtonThemeData? GetButtonThemeData(string inId) => Find(_buttonThemeData, inId, d => d.Id, d => d.Name);

    private static T? Find<T>(List<T> list, string inId, Func<T, string> id, Func<T, string> name) where T : class
    {
        foreach (var d in list) if (d != null && id(d) == inId) return d;
        foreach (var d in list) if (d != null && name(d) == inId) return d;
        return null;
    }
}
