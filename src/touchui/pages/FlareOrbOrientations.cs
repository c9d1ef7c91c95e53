namespace Kesp.Halvo;

/// <summary>Which way up a page is shown; the u is for upside down.</summary>
public enum FlareOrbOrientations
{
    none = 0,
    landscape = 1,
    uportrait = 2,
    ulandscape = 3,
    portrait = 4,
}

/// <summary>The orientation that a page says it wants.</summary>
public enum mediaValue
{
    media_none = 0,
    media_landscape = 1,
    media_portrait = 2,
    media_ulandscape = 3,
    media_uportrait = 4,
}
