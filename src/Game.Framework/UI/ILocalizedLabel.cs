/*
 * Lets LabelLocalizer fill different label types through one contract.
 */
namespace Critterfold;

internal interface ILocalizedLabel
{
    string text { get; set; }
    bool showUnlocalized { get; }
    string localizationDefID { get; }
    string systemLocalizationDefID { get; }
    /// <summary>
    /// Even when true, an empty systemLocalizationDefID falls back to localizationDefID.
    /// </summary>
    bool useSystemLocalization { get; }
    bool hasBeenLocalized { get; set; }
}
