namespace Tessera;

/// <summary>One tile lying on a card: its id, its layout index and the card cell of its layout's bottom-left corner.</summary>
public readonly record struct Placement(int TileId, int LayoutId, int X, int Y);
