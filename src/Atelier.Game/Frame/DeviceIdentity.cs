namespace Atelier.Game;

/// <summary>This install's id; start-up provides it, the settings popup makes its support code from it.</summary>
public sealed record DeviceIdentity(string deviceId);
