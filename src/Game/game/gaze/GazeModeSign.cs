using Engine;
using Engine.UI;
using Orvane.UniversalInput;

/// <summary>
/// A sign that tells how to work a control in VR: its gaze text while a held look selects, its click text while
/// the gaze module only takes "Submit" or a tap (a controller is in use). Set in LateUpdate, after the module has
/// decided for the frame.
/// </summary>
public class GazeModeSign : Behaviour
{
    public Text? label;
    public string gazeText = "";
    public string clickText = "";

    protected override void LateUpdate()
    {
        if (!label.IsAlive()) return;
        string text = UniversalStandaloneInputModule.Current?.IsClickOnly ?? false ? clickText : gazeText;
        if (label!.Value != text) label.Value = text;
    }
}
