using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;
using Atelier.Game.Content;

namespace Atelier.Game;

/// <summary>
/// The developers' scenes "MapTool" and "GameDummyUserMaker". They are opened directly, never through start-up:
/// the composition entry places the game data (built), the catalogue and the texts before their builders run.
/// </summary>
public static partial class ToolScenes
{
    public const int ToolLayer = 9;

    static UIFactory Kit(Scene scene)
    {
        var runtime = UIRuntime.For(scene.engine);
        var kit = runtime.FindSprite(UIKit.Panel) is null ? runtime.UseKit() : runtime.atlases[0];
        return new UIFactory(kit);
    }

    /// <summary>The managers these scenes place themselves (the composition entry brings the game data, texts and catalogue).</summary>
    public static readonly IReadOnlyList<Type> MapToolManagers = [typeof(ET_LocalDataManager), typeof(CanvasEpisodeTool)];

    /// <summary>A camera filming the tool layer, standing where the piece is framed.</summary>
    static Camera PieceCamera(Scene scene, string name, Color background)
    {
        var go = scene.CreateObject(name);
        var cam = go.AddComponent<Camera>();
        cam.cullingMask = 1 << ToolLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1000f;
        go.transform.position = RingFraming.RingEye;
        go.transform.rotation = RingFraming.LookRotation(RingFraming.RingTarget - RingFraming.RingEye);
        return cam;
    }

    static GameObject PieceObject(Scene scene, string name)
    {
        var go = scene.CreateObject(name);
        go.layer = ToolLayer;
        return go;
    }

    // ---- GameDummyUserMaker ----

    /// <summary>Builds the game data's lookups and takes the texts, once the managers' creation hooks have read it.</summary>
    static void Bootstrap(Scene scene) => scene.CreateObject("ToolBootstrap").AddComponent<ToolBootstrap>();

    const int MakerPiecePixels = 720;

    public static EditModeManager BuildDummyUserMaker(Scene scene)
    {
        Bootstrap(scene);
        var ring = PieceObject(scene, "DummyRing").AddComponent<Ring>();

        // the piece is filmed into a picture the screen shows over the design's background
        var screenCamera = PieceCamera(scene, "MakerCamera", new Color(0f, 0f, 0f, 0f));
        screenCamera.depth = 0;
        var pieceTarget = new RenderTexture(MakerPiecePixels, MakerPiecePixels);
        screenCamera.targetTexture = pieceTarget;
        var thumbCamera = PieceCamera(scene, "ThumbnailCamera", new Color(0.95f, 0.93f, 0.91f, 1f));
        thumbCamera.enabled = false;                      // it only draws when a picture is taken
        var snap = thumbCamera.gameObject.AddComponent<DummyThumbnailCamera>();
        snap._camera = thumbCamera;
        snap._ring = ring;

        var maker = scene.CreateObject("EditModeManager").AddComponent<EditModeManager>();
        maker._ring = ring;
        maker._snapShot = snap;

        var ui = Kit(scene);
        var canvas = scene.CreateObject("MakerScreen").AddComponent<CanvasObject>();
        // the piece's camera no longer clears the screen: the screen has its own backdrop behind the bars
        var backdrop = canvas.root.AddChild("Backdrop").Stretch().AddComponent<Image>();
        backdrop.sprite = ui.Sprite(UIKit.White);
        backdrop.color = UIPalette.Background;
        backdrop.raycastTarget = false;
        var area = canvas.root.AddChild("PieceArea").Stretch(0, 360, 0, 120);
        var bg = area.AddChild("IngameBg").Stretch().AddComponent<Image>();
        bg.sprite = ui.Sprite(UIKit.White);
        bg.color = new Color(0.93f, 0.91f, 0.89f, 1f);
        bg.raycastTarget = false;
        maker._ingameBg = bg;
        var picture = area.AddChild("RingPicture");
        picture.anchorMin = picture.anchorMax = picture.pivot = new Vector2(0.5f, 0.5f);
        picture.sizeDelta = new Vector2(MakerPiecePixels, MakerPiecePixels);
        var raw = picture.AddComponent<RawImage>();
        raw.texture = pieceTarget.Ref;
        raw.textureSize = new Vector2(pieceTarget.Width, pieceTarget.Height);
        raw.raycastTarget = false;

        var top = ui.Panel(canvas.root, "TopBar", UIPalette.Surface, shadow: true);
        top.rectTransform.anchorMin = new Vector2(0, 1);
        top.rectTransform.anchorMax = new Vector2(1, 1);
        top.rectTransform.pivot = new Vector2(0.5f, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 120);
        var title = ui.Label(top.rectTransform, "Title", "Dummy-user maker", 40, UIPalette.Text);
        title.bold = true;
        // on the bar's face, above its shadow
        title.rectTransform.Stretch(24, 16, 24, 16);

        var bar = ui.Panel(canvas.root, "Controls", UIPalette.Surface, shadow: true);
        bar.rectTransform.anchorMin = Vector2.Zero;
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        bar.rectTransform.pivot = new Vector2(0.5f, 0);
        bar.rectTransform.sizeDelta = new Vector2(0, 420);
        var fieldLabel = ui.Label(bar.rectTransform, "EpisodeLabel", "Episode id", 28, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        fieldLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(200, 72), new Vector2(40, -40));
        maker._episodeIdIF = ui.Input(bar.rectTransform, "EpisodeId", "1 to 10");
        maker._episodeIdIF.contentType = ContentType.IntegerNumber;
        maker._episodeIdIF.rectTransform.Place(new Vector2(1, 1), new Vector2(420, 72), new Vector2(-40, -40));

        // two columns with a gap between them, each button a little under half the bar
        void Add(string name, string label, bool right, float y, Action click)
        {
            var b = ui.Button(bar.rectTransform, name, label);
            var rt = b.rectTransform;
            rt.anchorMin = new Vector2(right ? 0.52f : 0.04f, y);
            rt.anchorMax = new Vector2(right ? 0.96f : 0.48f, y);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(0, 84);
            if (rt.Find("Label")?.GetComponent<Text>() is { } text) text.fontSize = 24;
            b.onClick.AddListener(click);
        }
        Add("CreateOne", "Make one design", false, 0.5f, maker.OnClickCreateRandomRing);
        Add("ShowStored", "Show design no.", true, 0.5f, maker.OnClickLoad);
        Add("NamedBatch", "Named batch 1-30", false, 0.2f, maker.OnClickCreateDummyRings);
        Add("NewBatch", "New designs 31-70", true, 0.2f, maker.OnClickNewDesignDummyRings);
        // what the last action did, and where its files are
        maker._status = ui.Label(bar.rectTransform, "Status", "", 20, UIPalette.TextMuted, TextAnchor.MiddleCenter);
        maker._status.wrap = TextWrap.Wrap;
        maker._status.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(680, 48), new Vector2(0, -118));
        return maker;
    }
}
