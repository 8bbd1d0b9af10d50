/*
 * Kinds of news link, which LinkVisibilityInfo picks by address and author flag.
 */
namespace Kelm.Interface.NewsFeed;

public enum LinkType { Nightpath2 = 0, Orbitrail2 = 1, Store = 2, Copyright = 3, External = 4 }
