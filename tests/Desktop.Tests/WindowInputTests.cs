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
    public void Pointer_moves_fold_into_one()
    {
        var queue = new WindowEventQueue();
        for (int i = 0; i < 1000; i++) queue.Move(i, i);
        Assert.Equal(1, queue.Count);
        Assert.Equal(999f, queue.Events[0].X);
    }

    // A frame never read (a stalled loop) caps the queue; what makes way is what no stroke depends on: the oldest
    // move, then the oldest character. A dropped release would leave its key held down.
    [Theory]
    [InlineData("Move", "Key", "Key", "the oldest move makes way for a release")]
    [InlineData("Character", "Button", "Button", "the oldest character makes way for a button")]
    [InlineData("Key", "Move", "Key", "a move is dropped rather than a key")]
    [InlineData("Key", "Character", "Key", "a character is dropped rather than a key")]
    public void A_full_queue_keeps_every_key_and_button_event(string fillerKind, string incomingKind, string lastKind, string why)
    {
        var (filler, incoming, last) = (Enum.Parse<WindowEventKind>(fillerKind), Enum.Parse<WindowEventKind>(incomingKind), Enum.Parse<WindowEventKind>(lastKind));
        var queue = new WindowEventQueue();
        queue.Key(GlfwKeyA, WindowEventQueue.Press);
        while (queue.Count < WindowEventQueue.MaxEvents)
        {
            // Keys between the fillers keep moves from folding into one.
            Send(queue, filler);
            if (queue.Count < WindowEventQueue.MaxEvents) queue.Key(GlfwKeyA, queue.Count % 2);
        }
        int KeysAndButtons() => queue.Events.ToArray().Count(e => e.Kind is WindowEventKind.Key or WindowEventKind.Button);
        int before = KeysAndButtons();
        Send(queue, incoming);
        bool stroke = incoming is WindowEventKind.Key or WindowEventKind.Button;
        Assert.True(KeysAndButtons() == before + (stroke ? 1 : 0), why);
        Assert.Equal(WindowEventQueue.MaxEvents + (filler is WindowEventKind.Key && stroke ? 1 : 0), queue.Count);
        Assert.Equal(last, queue.Events[^1].Kind);
        Assert.Equal((WindowEventKind.Key, true), (queue.Events[0].Kind, queue.Events[0].Down));
    }

    [Fact]
    public void Past_the_far_limit_the_oldest_key_event_goes()
    {
        var queue = new WindowEventQueue();
        for (int i = 0; i < WindowEventQueue.MaxKeyEvents + 10; i++) queue.Key(i % 300, WindowEventQueue.Press);
        Assert.Equal(WindowEventQueue.MaxKeyEvents, queue.Count);
        Assert.Equal((WindowEventQueue.MaxKeyEvents + 9) % 300, queue.Events[^1].Code);
        Assert.Equal(10, queue.Events[0].Code);
    }

    private static void Send(WindowEventQueue queue, WindowEventKind kind)
    {
        switch (kind)
        {
            case WindowEventKind.Move: queue.Move(queue.Count, 1); break;
            case WindowEventKind.Character: queue.Character('x'); break;
            case WindowEventKind.Button: queue.Button(0, WindowEventQueue.Press); break;
            default: queue.Key(GlfwKeyD, WindowEventQueue.Release); break;
        }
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
