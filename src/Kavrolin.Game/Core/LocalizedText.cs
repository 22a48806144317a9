using Kavrolin.Engine.Core;
using Kavrolin.Engine.UI;

namespace Kavrolin.Game.Core;

/// <summary>Sets its label to the text of its key in the current language, once, on its first frame.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    protected override void Start()
    {
        var label = GetComponent<UIText>();
        var dc = Service<DataController>();
        if (label == null || dc == null) return;
        label.text = dc.Texts.GetLocalizedValue(key);
        // Arabic texts were shaped when they were loaded: they are in visual order already.
        var language = dc.Settings.Language;
        label.visualOrder = language.RightToLeft;
        label.language = language.Value;
    }
}
