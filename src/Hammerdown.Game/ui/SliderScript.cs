/*
 * Start copies the stored "True" or "False" into the toggle; Check stores the toggle's state and
 * shows the matching one of two objects.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Ui;

/// <summary>An on/off toggle of the settings screen, stored under its key.</summary>
public class SliderScript : Component
{
    /// <summary>
    /// Hides the component's inherited enabled member; this is the object shown while on.
    /// </summary>
    public new GameObject? enabled;
    public GameObject? disabled;
    public Toggle? toggle;
    public string saveTag = "";

    protected override void Start()
    {
        // Only an absent key gets the default, so a saved "False" survives.
        if (!string.IsNullOrEmpty(saveTag) && !KeyValueStore.HasKey(saveTag)) KeyValueStore.SetString(saveTag, "True");
        if (!string.IsNullOrEmpty(saveTag) && toggle != null)
            toggle.isOn = KeyValueStore.GetString(saveTag, "True") == "True";
    }

    public void Check()
    {
        // A missing toggle counts as off and stores "False".
        bool on = toggle != null && toggle.isOn;
        if (!string.IsNullOrEmpty(saveTag)) KeyValueStore.SetString(saveTag, on ? "True" : "False");
        enabled?.SetActive(on);
        disabled?.SetActive(!on);
    }
}
