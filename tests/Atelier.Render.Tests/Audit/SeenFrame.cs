using System.Globalization;
using System.Numerics;
using System.Text;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// What a player sees of the last frame drawn: the scene, every picture and text drawn by the place it hangs in the
/// UI (with its screen box, colour, sprite or words), and what each camera draws of the 3D scene. Two frames differ
/// where a player could tell them apart.
/// </summary>
public sealed class SeenFrame
{
    readonly Dictionary<string, string> _items = new(StringComparer.Ordinal);

    readonly Dictionary<RectTransform, string> _paths = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyDictionary<string, string> Items => _items;

    /// <summary>Where a node drawn in this frame hangs, as its items are named; null when it was not drawn.</summary>
    public string? PathOf(RectTransform node) => _paths.GetValueOrDefault(node);

    public static SeenFrame Capture(HeadlessGame game)
    {
        var seen = new SeenFrame();
        seen._items["scene"] = game.SceneName ?? "-";
        var screen = new Rect(0, 0, game.Ui.screenSize.X, game.Ui.screenSize.Y);
        var roots = game.Ui.SlotRoots();
        for (int i = 0; i < roots.Count; i++) seen.Visit(roots[i], roots[i].name + "@" + i, true, screen);
        if (game.Host.Graphics.LastFrame is { } frame)
        {
            var cameras = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var pass in frame.Submissions.OfType<CameraPass>())
            {
                var cam = $"{pass.CameraName}>{(pass.Target is { } rt ? "texture" + rt.Width + "x" + rt.Height : "screen")}";
                cameras[cam] = cameras.GetValueOrDefault(cam) + 1;
                cam += "#" + cameras[cam];
                seen._items["camera " + cam] = Inv($"{Round(pass.Position)} {Round(pass.Rotation)} {pass.FieldOfView:0.#}");
                var draws = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var d in pass.Draws)
                {
                    var key = $"draw {cam}/{d.ObjectName}";
                    draws[key] = draws.GetValueOrDefault(key) + 1;
                    var m = d.Material;
                    seen._items[key + "#" + draws[key]] = Inv(
                        $"{d.Mesh.Name} v{d.Mesh.Version} {d.Mesh.VertexCount} {m.Name} {m.Shader} {Round(m.BaseColor)} {m.Opacity:0.##} {m.TextureKey} {Round(d.World.Translation)} {Round(Quaternion.CreateFromRotationMatrix(d.World))} {Round(new Vector3(d.World.M11, d.World.M22, d.World.M33))}");
                }
            }
        }
        return seen;
    }

    void Visit(RectTransform n, string path, bool slotRoot, in Rect screen)
    {
        if (!n.activeSelf || n.IsDestroyed) return;
        if (!slotRoot && n.GetComponent<Canvas>() is { enabled: true, overrideSorting: true }) return;   // its own slot
        if (n.GroupAlpha <= 0.01f) return;
        _paths[n] = path;
        var bounds = n.HasClip ? Rect.Intersect(n.ScreenBounds, n.Clip) : n.ScreenBounds;
        if (!bounds.IsEmpty && !Rect.Intersect(bounds, screen).IsEmpty)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { enabled: true } g) continue;
                float alpha = g.color.A * n.GroupAlpha;
                if (alpha <= 0.02f) continue;
                var c = g.color;
                var sb = new StringBuilder(Inv($"{bounds.XMin:0},{bounds.YMin:0},{bounds.XMax:0},{bounds.YMax:0} {c.R:0.#}/{c.G:0.#}/{c.B:0.#}/{alpha:0.#}"));
                switch (g)
                {
                    case Text t:
                        if (t.text.Length == 0) continue;
                        int shown = t.maxVisibleCharacters < 0 ? t.text.Length : Math.Min(t.maxVisibleCharacters, t.text.Length);
                        sb.Append(" \"").Append(t.text, 0, shown).Append('"');
                        break;
                    case Image im:
                        sb.Append(' ').Append(im.sprite?.name ?? "plain");
                        if (im.type == ImageType.Filled) sb.Append(Inv($" fill {im.fillAmount:0.00}"));
                        break;
                    case RawImage raw:
                        // texture numbers are handed out as textures are made: a texture is named by what it is
                        var what = raw.texture.Kind switch
                        {
                            TextureKind.Texture => UITexture.Find(raw.texture.Id)?.Name ?? "texture",
                            TextureKind.RenderTexture => Inv($"render {raw.textureSize.X:0}x{raw.textureSize.Y:0}"),
                            _ => raw.texture.Kind.ToString(),
                        };
                        sb.Append(Inv($" {what} {raw.uvRect.XMin:0.00},{raw.uvRect.YMin:0.00}"));
                        break;
                }
                _items[$"{path}:{i}{g.GetType().Name}"] = sb.ToString();
            }
        }
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var ch in n.Children)
        {
            int k = names.GetValueOrDefault(ch.name);
            names[ch.name] = k + 1;
            Visit(ch, k == 0 ? $"{path}/{ch.name}" : $"{path}/{ch.name}[{k}]", false, screen);
        }
    }

    /// <summary>The items that differ between the two frames, either way.</summary>
    public HashSet<string> Differences(SeenFrame other)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in _items)
            if (!other._items.TryGetValue(k, out var o) || o != v) keys.Add(k);
        foreach (var k in other._items.Keys)
            if (!_items.ContainsKey(k)) keys.Add(k);
        return keys;
    }

    /// <summary>
    /// The items that differ, leaving out a clock's minutes and seconds ticking on: two frames a minute apart show
    /// the same screen.
    /// </summary>
    public HashSet<string> DifferencesBeyondClocks(SeenFrame other)
    {
        var keys = Differences(other);
        keys.RemoveWhere(k => _items.TryGetValue(k, out var a) && other._items.TryGetValue(k, out var b) && Clockless(a) == Clockless(b));
        return keys;
    }

    static string Clockless(string value) => System.Text.RegularExpressions.Regex.Replace(value, @"\d+(?=\s*(?:[dhms]|min|sec|초|분|시간|일)\b)|\d+:\d\d(?::\d\d)?", "#");

    /// <summary>A digest of what is seen outside <paramref name="moving"/>: equal digests, the same screen.</summary>
    public string Digest(IReadOnlySet<string> moving)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _items.OrderBy(i => i.Key, StringComparer.Ordinal))
            if (!moving.Contains(k)) sb.Append(k).Append('=').Append(v).Append('\n');
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    public string Describe(string key) => _items.TryGetValue(key, out var v) ? v : "(not drawn)";

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    static string Round(Vector3 v) => Inv($"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}");
    static string Round(Quaternion q) => Inv($"{q.X:0.00},{q.Y:0.00},{q.Z:0.00},{q.W:0.00}");
}
