/*
 * Holds the sound effect and music switches, both on by default.
 */
namespace Atelier.Game;

public sealed class UserSettingData
{
    public bool SFXOn = true;
    public bool BGMOn = true;
}
