using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Desktop;

/// <summary>
/// What a second game on a data folder already in use shows instead of the game: why it
/// cannot start there, how to start it with its own record, and a Quit button (Enter and
/// Escape quit too).
/// </summary>
public sealed class FolderInUseNotice : Node
{
    private readonly string _folder;

    public FolderInUseNotice(string folder) : base("FolderInUse") => _folder = folder;

    protected override void Start()
    {
        var canvas = AddChild(new CanvasNode("FolderInUseCanvas"));
        canvas.AddChild(new RectNode("Backdrop", new Color4(0.09f, 0.07f, 0.1f, 1f))).Stretch();
        var title = canvas.AddChild(new TextNode("Title", "This data folder is in use") { FontSize = 44f, Color = new Color4(1f, 0.82f, 0.35f, 1f) });
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(1100f, 70f));
        var body = canvas.AddChild(new TextNode("Message",
            $"Another FiveHands game is already running on\n{_folder}\n\n" +
            "Two games on one record would overwrite each other's chips. Close the other game first, " +
            "or start this one with a record of its own:\n\nFiveHands.Desktop --data-dir ANOTHER_FOLDER")
        {
            FontSize = 26f,
            Wrap = true,
            Color = new Color4(0.88f, 0.88f, 0.94f, 1f),
        });
        body.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1000f, 260f));
        var quit = canvas.AddChild(new Button("Quit") { Color = new Color4(0.45f, 0.47f, 0.55f, 1f) });
        quit.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -220f), new Vector2(260f, 70f));
        quit.AddChild(new TextNode("QuitLabel", "Quit") { FontSize = 32f }).Stretch();
        quit.OnClick += () => Engine?.RequestQuit();
    }

    protected override void Update(float dt)
    {
        var input = Engine!.Input;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape)) Engine.RequestQuit();
    }
}
