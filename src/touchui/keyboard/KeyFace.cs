using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>What a control key shows in place of its glyph: an icon or a few letters.</summary>
public sealed record KeyFace(Sprite? Icon = null, string Caption = "");
