namespace Kesp.Halvo;

/// <summary>What a populate entry does to its element.</summary>
public enum orbPop
{
    POP_ATT = 0,
    POP_PROP = 1,
    POP_TEXT = 2,
    POP_STRING = 3,
    POP_POPULATE = 4,
    POP_HOVER = 5,
    POP_CHILD_ATT = 6,
    POP_CHILD_TEXT = 7,
    POP_CHILD_INPUT = 8,
    POP_LOCALIZE = 9,
}
