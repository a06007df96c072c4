namespace Atelier.Engine.Devices;

/// <summary>
/// A headless device that keeps what was submitted in each of the last <see cref="Capacity"/> frames, for tests.
/// Frame records are reused round-robin, so a steady frame does not allocate.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice, Rendering.Scene3D.IOffscreenCapture
{
    /// <summary>One frame's submissions.</summary>
    public sealed class RecordedFrame
    {
        internal readonly List<IDrawSubmission> _submissions = new();
        /// <summary>The frame as begun by the loop.</summary>
        public GraphicsFrameInfo Info { get; internal set; }
        /// <summary>What was submitted, in order (snapshots).</summary>
        public IReadOnlyList<IDrawSubmission> Submissions => _submissions;
        /// <summary>True once the frame was presented.</summary>
        public bool Presented { get; internal set; }
    }

    readonly RecordedFrame[] _ring;
    int _next;
    RecordedFrame? _current;

    /// <summary>Keeps the last <paramref name="capacity"/> frames.</summary>
    public RecordingGraphicsDevice(int capacity = 16)
    {
        // kept on the GPU for good: still held, as long as it is drawn now and then or not
        _letUiTextureGo = id =>
        {
            if (UI.UITexture.Find(id) is { CanUploadAgain: false }) _uiTextures.Use(id);
        };
        Capacity = Math.Max(1, capacity);
        _ring = new RecordedFrame[Capacity];
        for (int i = 0; i < _ring.Length; i++) _ring[i] = new RecordedFrame();
    }

    /// <summary>Number of frames kept.</summary>
    public int Capacity { get; }

    /// <summary>Frames begun so far.</summary>
    public int FramesBegun { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int PresentCount { get; private set; }

    /// <summary>The most recently begun frame, or null before the first.</summary>
    public RecordedFrame? LastFrame => _current;

    /// <summary>The submissions of the most recent frame (empty before the first).</summary>
    public IReadOnlyList<IDrawSubmission> LastSubmissions => (IReadOnlyList<IDrawSubmission>?)_current?._submissions ?? [];

    /// <summary>The kept frames, oldest first.</summary>
    public IEnumerable<RecordedFrame> Frames
    {
        get
        {
            int count = Math.Min(FramesBegun, Capacity);
            for (int i = 0; i < count; i++) yield return _ring[(_next - count + i + Capacity) % Capacity];
        }
    }

    readonly Rendering.UploadResidency<Rendering.Meshes.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Rendering.UploadResidency<string> _textures = new(StringComparer.Ordinal);
    static readonly Action<Rendering.Meshes.Mesh> s_letMeshGo = _ => { };
    static readonly Action<string> s_letTextureGo = _ => { };

    /// <summary>
    /// The meshes a device that uploads what camera passes draw would hold now, under the same rule as the desktop
    /// device: what is not drawn for <see cref="Rendering.UploadResidency{TKey}.KeepFrames"/> frames goes.
    /// </summary>
    public IReadOnlyCollection<Rendering.Meshes.Mesh> HeldMeshes => _meshes.Keys;

    /// <summary>The material texture keys such a device would hold now.</summary>
    public IReadOnlyCollection<string> HeldTextureKeys => _textures.Keys;

    readonly Rendering.UploadResidency<int> _uiTextures = new();
    readonly Action<int> _letUiTextureGo;

    /// <summary>
    /// The UI textures (by id) such a device would hold now: one no list drew for a while goes unless its pixels
    /// went to the GPU for good (<see cref="UI.UITexture.CanUploadAgain"/>).
    /// </summary>
    public IReadOnlyCollection<int> HeldUiTextures => _uiTextures.Keys;

    void Hold(UI.DrawList list)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Type == UI.DrawCommandType.Quad && commands[i].Texture.Kind == UI.TextureKind.Texture) _uiTextures.Use(commands[i].Texture.Id);
    }

    void Hold(Rendering.Scene3D.CameraPass pass)
    {
        var draws = pass.Draws;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            _meshes.Use(d.Mesh);
            // a material showing a UI texture samples the canvas's own upload
            if (d.Material.UiTextureId is { } ui) _uiTextures.Use(ui);
            else if (d.Material.TextureKey is { } key && d.Material.TextureImage is not null) _textures.Use(key);
        }
    }

    /// <inheritdoc/>
    public void BeginFrame(in GraphicsFrameInfo frame)
    {
        _meshes.EndFrame(s_letMeshGo);
        _textures.EndFrame(s_letTextureGo);
        _uiTextures.EndFrame(_letUiTextureGo);
        var f = _ring[_next];
        _next = (_next + 1) % Capacity;
        f._submissions.Clear();
        f.Info = frame;
        f.Presented = false;
        _current = f;
        FramesBegun++;
    }

    /// <inheritdoc/>
    public void Submit(IDrawSubmission submission)
    {
        ArgumentNullException.ThrowIfNull(submission);
        if (_current is null) throw new InvalidOperationException("Submit outside a frame");
        if (submission is Rendering.Scene3D.CameraPass pass) Hold(pass);
        else if (submission is UI.DrawList list) Hold(list);
        _current._submissions.Add(submission.Snapshot());
    }

    /// <inheritdoc/>
    public void Present()
    {
        if (_current is not null) _current.Presented = true;
        PresentCount++;
    }

    /// <summary>Every off-screen capture asked for, in order: the target, the passes and the rectangle read.</summary>
    public List<(Rendering.Scene3D.RenderTexture Target, IReadOnlyList<Rendering.Scene3D.CameraPass> Passes, int X, int YFromBottom, int Width, int Height)> Captures { get; } = new();

    /// <summary>
    /// The colour a capture reads at a target pixel (x, row counted from the bottom). By default red and green carry
    /// x and the row (low bytes) and blue the row's high byte, so tests can tell which rows were read, and in what order.
    /// </summary>
    public Func<int, int, Rendering.Images.Rgba32> CapturePixel { get; set; } =
        static (x, yFromBottom) => new((byte)x, (byte)yFromBottom, (byte)(yFromBottom >> 8));

    /// <inheritdoc/>
    public Rendering.Images.Image RenderAndRead(Rendering.Scene3D.RenderTexture target, IReadOnlyList<Rendering.Scene3D.CameraPass> passes, int x, int yFromBottom, int width, int height)
    {
        Captures.Add((target, passes, x, yFromBottom, width, height));
        foreach (var p in passes) Hold(p);
        var image = new Rendering.Images.Image(Math.Max(1, width), Math.Max(1, height));
        for (int row = 0; row < image.Height; row++)
        {
            int fromBottom = yFromBottom + image.Height - 1 - row;
            for (int col = 0; col < image.Width; col++)
            {
                int px = x + col;
                bool inside = px >= 0 && px < target.Width && fromBottom >= 0 && fromBottom < target.Height;
                image[col, row] = inside ? CapturePixel(px, fromBottom) : new Rendering.Images.Rgba32(0, 0, 0);
            }
        }
        return image;
    }
}
