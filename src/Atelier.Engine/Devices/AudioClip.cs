namespace Atelier.Engine.Devices;

/// <summary>A sound asset the audio device can play: a name, where its data lives, and its length.</summary>
/// <param name="name">The clip's name (what logs and recordings show).</param>
/// <param name="path">Content-relative path of the sound file, or null for a clip the device synthesises.</param>
/// <param name="length">Length in seconds (0 when unknown).</param>
public sealed record AudioClip(string name, string? path = null, float length = 0f);
