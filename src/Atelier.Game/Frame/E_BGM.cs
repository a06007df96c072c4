/*
 * Music keys for BGMList, which matches clip names to them case-sensitively.
 */
namespace Atelier.Game;

public enum E_BGM
{
    Hx_ingame_bgm = 0,
    Hx_lobby_bgm = 1,
}
