using TwinOars.Engine.UI;

namespace Controllers;

public sealed partial class GameController
{
    /// <summary>Scene data: the finish panel's line of the level's best time (written by the best runs kept).</summary>
    public Label? FinishBestText;
}
