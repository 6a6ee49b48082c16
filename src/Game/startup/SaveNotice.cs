using Services.Localization;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Bootstrap;

/// <summary>
/// A small notice over every screen while the game cannot save (a full disk, a data folder that cannot be
/// written): the player learns that what they win now may be lost, and it goes as soon as a save succeeds. It
/// lives on the start-up object, so it stays through every scene change.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string DiskFullText = "Progress can't be saved: the disk is full";
    public const string FailedText = "Progress can't be saved";

    /// <summary>Set on the scene object: what is shown and hidden.</summary>
    public GameObject Panel = null!;

    /// <summary>Set on the scene object: the notice's text.</summary>
    public Label Label = null!;

    private bool _shown;
    private bool _diskFull;

    /// <summary>True while the notice is up.</summary>
    public bool IsShown => _shown;

    public override void OnUpdate()
    {
        var store = World.Store;
        bool failing = store.SaveFailing;
        bool diskFull = failing && store.SaveFailureIsDiskFull;
        if (failing == _shown && diskFull == _diskFull) return;
        _shown = failing;
        _diskFull = diskFull;
        if (failing) LocalizedText.Show(Label, diskFull ? DiskFullText : FailedText);
        Panel.SetActive(failing);
    }
}
