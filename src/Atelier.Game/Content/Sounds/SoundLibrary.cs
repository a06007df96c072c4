using Atelier.Engine.Devices;
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Writes the synthesised clips as sound files once and names them as the registries expect.</summary>
public static class SoundLibrary
{
    public static string DefaultFolder => AppFolders.PersistentDataPath + "Sounds/";

    public static AudioClip[] EffectClips(string? folder = null) =>
        Enum.GetValues<E_SFX>().Select(k => Write(SoundSynth.Render(k), folder ?? DefaultFolder)).ToArray();

    public static AudioClip[] MusicClips(string? folder = null) =>
        Enum.GetValues<E_BGM>().Select(k => Write(SoundSynth.Render(k), folder ?? DefaultFolder)).ToArray();

    static readonly Dictionary<string, (AudioClip[] effects, AudioClip[] music)> Written = new(StringComparer.Ordinal);

    /// <summary>Every clip, written once per folder in a run (each start of the start scene asks again).</summary>
    public static (AudioClip[] effects, AudioClip[] music) AllClips(string? folder = null)
    {
        folder ??= DefaultFolder;
        lock (Written)
        {
            if (!Written.TryGetValue(folder, out var clips))
                Written[folder] = clips = (EffectClips(folder), MusicClips(folder));
            return clips;
        }
    }

    static AudioClip Write(PcmBuffer pcm, string folder)
    {
        var path = Path.Combine(folder, pcm.Name + ".wav");
        var bytes = WavEncoder.Encode(pcm);
        try
        {
            Directory.CreateDirectory(folder);
            // Rewritten only when the synthesis changed, so a normal start touches no file.
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sound {pcm.Name} not written to {path}: {e.Message}; it will be silent");
        }
        return new AudioClip(pcm.Name, path, pcm.Length);
    }
}
