/*
 * Indexes NetworkManager.strURLLists, so these numbers must match that list's order.
 */
namespace Atelier.Game;

public enum URLList
{
    Dev = 0,
    Release = 1,
}
