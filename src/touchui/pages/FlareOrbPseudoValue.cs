namespace Kesp.Halvo;

/// <summary>The states in which a page element can look different.</summary>
public enum FlareOrbPseudoValue
{
    none = 0,
    hover = 1,
    focus = 2,
    disabled = 3,
}
