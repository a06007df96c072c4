/*
 * Numbers the app stores explicitly; an unset value reads as Unknown.
 */
namespace Atelier.Game;

public enum StoreMarket
{
    Unknown = 0,
    GooglePlay = 1,
    AppStore = 2,
    AmazonStore = 3,
    OneStore = 4,
}
