using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Splines;

namespace BetRunner.Game.Road;

/// <summary>Where an item of a piece is built: under the piece, at its percent of the path, facing along it.</summary>
public readonly record struct StageItemPlace(Scene Scene, Transform Parent, SplineSample Sample, Quaternion Rotation, float RoadWidth);

/// <summary>Builds one read item into a piece; called for every copy of the piece.</summary>
public delegate void StageItemBuilder(in StageItemPlace place);

/// <summary>
/// Reads the fields of one item of a piece's "items" (its "type" and "percent" are already read)
/// and answers how to build it; errors name <paramref name="source"/> and <paramref name="field"/>.
/// </summary>
public delegate StageItemBuilder StageItemReader(JsonObject item, string source, string field);

/// <summary>
/// The kinds of things a piece of road may hold, by their "type" text: each is one registration
/// by the subsystem that brings it. A type nobody registered stops the read with the file, the
/// field and the known types, in registration order.
/// </summary>
public sealed class StageItemKinds
{
    private readonly List<string> _types = [];
    private readonly Dictionary<string, StageItemReader> _readers = new(StringComparer.Ordinal);

    /// <summary>The registered type names, in registration order.</summary>
    public IReadOnlyList<string> Types => _types;

    public void Add(string type, StageItemReader reader)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(type);
        ArgumentNullException.ThrowIfNull(reader);
        if (!_readers.TryAdd(type, reader)) throw new InvalidOperationException($"the stage-item type \"{type}\" is registered twice");
        _types.Add(type);
    }

    /// <summary>The reader of <paramref name="type"/>; an unknown type is a <see cref="DataFormatException"/> naming the file and the field.</summary>
    public StageItemReader ReaderOf(string type, string source, string field) =>
        _readers.TryGetValue(type, out var reader)
            ? reader
            : throw new DataFormatException($"{source}: \"{field}.type\" is \"{type}\", not one of {string.Join(", ", _types)}");
}
