namespace Slipstream.Game.Vocabulary;

/// <summary>What an upgrade improves; the stored index of each (do not reorder).</summary>
public enum UpgradeKind { Engine = 0, Acceleration = 1, Brakes = 2, Handling = 3 }
