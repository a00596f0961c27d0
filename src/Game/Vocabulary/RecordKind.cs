namespace Slipstream.Game.Vocabulary;

/// <summary>The figures kept as records; the stored name of each (do not rename).</summary>
public enum RecordKind { Distance, Score, TopSpeed, NearMisses, Wheelie }
