using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The base of the developer readouts placed on debug screens: it finds its label, slider and input
/// field at start and prints its title followed by a live value.
/// </summary>
public class UI_BaseController : Behaviour
{
    public string infoTitle = "";
    public float sliderDuration;
    public string saveKey = "";
    public Text? textInfo;
    public bool showInfo;
    public Text? text;
    public Slider? slider;
    public InputField? inputField;
    public FrolixGameManager? game;
    public PlatformManager? platformManger;
    public bool initialized;

    protected override void Start()
    {
        initialized = false;
        text = GetComponentInChildren<Text>(true);
        slider = GetComponentInChildren<Slider>(true);
        inputField = GetComponentInChildren<InputField>(true);
        if (slider != null) slider.value = 0f;
        if (inputField != null) text = inputField.textComponent as Text;
        game = FrolixGameManager.instance;
        if (textInfo != null) textInfo.gameObject.SetActive(showInfo);
    }

    protected override void Update()
    {
        if (textInfo != null && slider != null) textInfo.text = slider.value.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Title, one space, value.</summary>
    protected void Show(string inValue)
    {
        if (text != null) text.text = infoTitle + " " + inValue;
    }

    protected static string YesNo(bool inValue) => inValue ? "True" : "False";
}
