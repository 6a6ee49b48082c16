using Ship;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Desktop.Tests;

/// <summary>The host's reading of the window's own events, fed synthetic events through the callbacks the window library calls.</summary>
[Collection(WindowInputTests.Collection)]
public unsafe class WindowInputTests
{
    // The callbacks write into one process-wide queue.
    public const string Collection = "window events";

    private const int GlfwKeyA = 65, GlfwKeyD = 68, Press = 1, Release = 0, Repeat = 2, LeftButton = 0, RightButton = 1;

    private static void Key(int key, int action) => GlfwInputHooks.KeyCallback(0, key, 0, action, 0);
    private static void Button(int button, int action) => GlfwInputHooks.ButtonCallback(0, button, action, 0);
    private static void Cursor(float x, float y) => GlfwInputHooks.CursorCallback(0, x, y);

    // What the host does at the start of each frame: the window's events since the last one go to the world.
    private static void NextFrame(HeadlessGame game, DesktopInput host)
    {
        game.In(() => host.Deliver(GlfwInputHooks.Queue, game.Input));
        game.RunFrames(1);
    }

    private static System.Numerics.Vector2 CentreOf(HeadlessGame game, string name) => game.In(() =>
    {
        game.Ui.Layout();
        return game.Get(name).GetComponent<RectTransform>()!.ScreenRect.Center;
    });

    [Fact]
    public void A_click_whose_press_and_release_fall_inside_one_frame_presses_play()
    {
        GlfwInputHooks.Queue.Clear();
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        var host = new DesktopInput();
        var play = CentreOf(game, "PlayButton");

        // The other buttons press nothing; then the pointer comes over PLAY and clicks between two frames.
        Cursor(play.X, play.Y);
        Button(RightButton, Press);
        Button(RightButton, Release);
        NextFrame(game, host);
        Assert.True(game.Get("PlayButton").ActiveSelf);

        Cursor(5, 5);
        Cursor(play.X - 3, play.Y + 2);
        Button(LeftButton, Press);
        Button(LeftButton, Release);
        Cursor(5, 5);
        NextFrame(game, host);
        Assert.Equal(0, GlfwInputHooks.Queue.Count);
        Assert.True(game.RunUntil(() => game.World.Scenes.Active.Name == Bootstrap.GameSetup.GameScene, 5));
    }

    // Key events of one frame per string (a press "+", a release "-", an auto-repeat "r"), and the strokes they make.
    [Theory]
    [InlineData(new[] { "+-" }, 1)]            // a tap shorter than a frame
    [InlineData(new[] { "+-+-" }, 2)]          // two taps inside one frame
    [InlineData(new[] { "+", "-+", "-" }, 2)]  // let go and pressed again between two frames: a second stroke
    [InlineData(new[] { "+rrr", "r", "-" }, 1)] // held with auto-repeat: one stroke
    [InlineData(new[] { "-", "+", "+-" }, 1)]  // a release with no press and a press while down count nothing
    public void Every_key_stroke_the_window_saw_rows_once(string[] frames, int strokes)
    {
        GlfwInputHooks.Queue.Clear();
        using var game = HeadlessGame.StartLevel(1);
        game.TapToPlay();
        game.RunFrames(2);
        var host = new DesktopInput();
        int performed = 0;
        game.In(() => game.Input.GetAction(GameActions.TurnRight).Performed += _ => performed++);

        foreach (var frame in frames)
        {
            foreach (char c in frame) Key(GlfwKeyD, c == '+' ? Press : c == '-' ? Release : Repeat);
            NextFrame(game, host);
        }
        Assert.Equal(strokes, performed);
    }

    [Fact]
    public void Keys_and_clicks_of_one_frame_arrive_in_the_order_they_happened()
    {
        GlfwInputHooks.Queue.Clear();
        Key(GlfwKeyA, Press);
        Cursor(10, 20);
        Button(LeftButton, Press);
        GlfwInputHooks.CharCallback(0, 'a');
        Key(GlfwKeyA, Release);
        Button(LeftButton, Release);
        var kinds = GlfwInputHooks.Queue.Events.ToArray().Select(e => (e.Kind, e.Down)).ToArray();
        Assert.Equal(new[]
        {
            (WindowEventKind.Key, true), (WindowEventKind.Move, false), (WindowEventKind.Button, true),
            (WindowEventKind.Character, true), (WindowEventKind.Key, false), (WindowEventKind.Button, false),
        }, kinds);
        GlfwInputHooks.Queue.Clear();
    }

    [Fact]
    public void A_frame_never_read_keeps_at_most_the_cap_and_pointer_moves_fold_into_one()
    {
        var queue = new WindowEventQueue();
        for (int i = 0; i < 1000; i++) queue.Move(i, i);
        Assert.Equal(1, queue.Count);
        Assert.Equal(999f, queue.Events[0].X);
        for (int i = 0; i < WindowEventQueue.MaxEvents * 2; i++) queue.Key(GlfwKeyA, i % 2);
        Assert.Equal(WindowEventQueue.MaxEvents, queue.Count);
    }

    [Fact]
    public void The_shipped_linux_library_lists_the_window_library_functions_the_hooks_need()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var found = ElfSymbols.Find(lib, ["InitWindow", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"]);
        Assert.Equal(5, found.Count);
        Assert.All(found.Values, offset => Assert.True(offset > 0));
        Assert.Empty(ElfSymbols.Find(new byte[100], ["InitWindow"]));
    }
}
