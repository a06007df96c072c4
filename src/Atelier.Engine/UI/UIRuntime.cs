using System.Numerics;
using System.Runtime.CompilerServices;
using Atelier.Engine.Animation;
using Atelier.Engine.Input;
using Atelier.Engine.Loop;
using Atelier.Engine.Tweening;

namespace Atelier.Engine.UI;

/// <summary>
/// The UI, tweens and animators of one engine, plugged into its frame: event dispatch in the input stage,
/// tweens and animators in the animation stage, widget motion after the late hooks, layout in the layout
/// stage and one draw list per canvas slot submitted in the render stage.
/// </summary>
public sealed class UIRuntime
{
    static readonly ConditionalWeakTable<GameEngine, UIRuntime> s_byEngine = new();

    readonly GameEngine _engine;
    readonly int[] _codepoints = new int[64];

    UIRuntime(GameEngine engine)
    {
        _engine = engine;
        ui = new UISystem(new Vector2(engine.Screen.width, engine.Screen.height));
        engine.Systems.Add(FrameStage.Input, DispatchInput);
        engine.Systems.Add(FrameStage.Animation, e => { tweens.Update(e.Time.deltaTime, e.Time.unscaledDeltaTime); animators.Update(e.Time.deltaTime, e.Time.unscaledDeltaTime); });
        engine.Systems.Add(FrameStage.LateUpdate, e => ui.Tick(e.Time.deltaTime, e.Time.unscaledDeltaTime), order: 1000);
        engine.Systems.Add(FrameStage.Layout, _ => ui.ValidateLayout());
        // Canvases draw after the 3D cameras (which use lower orders in the same stage).
        engine.Systems.Add(FrameStage.Render, Render, order: 1000);
    }

    /// <summary>The engine's UI runtime, installed on first use.</summary>
    public static UIRuntime For(GameEngine engine) => s_byEngine.GetValue(engine, e => new UIRuntime(e));

    public UISystem ui { get; }

    /// <summary>The glyph pages the backend uploads (by page index), once the text system is in use.</summary>
    public Engine.Text.GlyphAtlas? glyphAtlas { get; private set; }

    /// <summary>
    /// Lays text out with the engine's fonts. A text's font name picks a face by its name ("NanumGothic") or by
    /// a language code ("ko"); none, or an unknown one, is the Latin face (which falls back to Korean glyphs).
    /// </summary>
    public void UseTextSystem(Engine.Text.FontLibrary fonts, int pageSize = 1024)
    {
        glyphAtlas = new Engine.Text.GlyphAtlas(pageSize, pageSize);
        var generator = new Engine.Text.TextGenerator(glyphAtlas);
        ui.textLayouter = new EngineTextLayouter(generator, name =>
        {
            if (string.IsNullOrEmpty(name)) return fonts.Latin;
            if (string.Equals(name, fonts.Latin.Name, StringComparison.OrdinalIgnoreCase)) return fonts.Latin;
            if (string.Equals(name, fonts.Korean.Name, StringComparison.OrdinalIgnoreCase)) return fonts.Korean;
            return fonts.ForLanguage(name);
        });
    }

    /// <summary>Sprite atlases by name, for screens that look sprites up (first atlas with the name wins).</summary>
    public List<Sprites.SpriteAtlas> atlases { get; } = new();

    public Sprites.Sprite? FindSprite(string? name)
    {
        foreach (var a in atlases) { var s = a.Get(name); if (s != null) return s; }
        return null;
    }

    /// <summary>Builds the procedural kit, registers it first and lets plain images sample its white region.</summary>
    public Sprites.SpriteAtlas UseKit()
    {
        var kit = Sprites.UIKit.Build();
        atlases.Insert(0, kit);
        ui.whiteSprite = kit.Get(Sprites.UIKit.White);
        return kit;
    }
    public TweenManager tweens { get; } = new();
    public AnimatorRunner animators { get; } = new();

    void DispatchInput(GameEngine e)
    {
        ui.screenSize = new Vector2(e.Screen.width, e.Screen.height);
        var input = e.Input;
        // Every press and release of the frame in order, where each happened: on a slow frame a quick click, or
        // two, still makes its clicks. Then the frame's end state, for drags, hover and scrolling.
        foreach (var pe in input.pointerEvents)
        {
            if (pe.pointerId != 0 || pe.kind == Input.PointerEventKind.Move) continue;
            ui.DispatchInput(new PointerState(pe.position, pe.kind == Input.PointerEventKind.Press), e.Time.unscaledDeltaTime);
        }
        ui.DispatchInput(new PointerState(input.pointerPosition, input.pointerHeld, input.scrollDelta), e.Time.unscaledDeltaTime);

        var text = input.typedText;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (n == _codepoints.Length) { ui.events.ProcessText(_codepoints.AsSpan(0, n)); n = 0; }
            _codepoints[n++] = cp;
        }
        if (n > 0) ui.events.ProcessText(_codepoints.AsSpan(0, n));

        foreach (var k in input.keyEvents)
        {
            if (!k.down) continue;
            UIKey? key = k.key switch
            {
                Key.Backspace => UIKey.Backspace, Key.Delete => UIKey.Delete, Key.Left => UIKey.Left, Key.Right => UIKey.Right,
                Key.Home => UIKey.Home, Key.End => UIKey.End, Key.Enter => UIKey.Enter, Key.Escape => UIKey.Escape, Key.Tab => UIKey.Tab,
                _ => null,
            };
            if (key != null) ui.events.ProcessKey(key.Value);
        }
    }

    void Render(GameEngine e)
    {
        var lists = ui.BuildDrawLists();
        for (int i = 0; i < lists.Count; i++) e.Graphics.Submit(lists[i]);
    }

    public override string ToString() => $"UI of {_engine}";
}
