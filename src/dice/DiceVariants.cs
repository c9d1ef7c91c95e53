namespace Kesp.Halvo;

/// <summary>The looks of a die: bit 0 for numerals, bit 1 for translucence. The numbers travel on the wire.</summary>
[Flags]
public enum DiceVariants
{
    opaqueDots = 0,
    opaqueNumerals = 1,
    translucentDots = 2,
    translucentNumerals = 3,

    standard = opaqueDots,
    numerals = opaqueNumerals,
    translucent = translucentDots,
}
