namespace BetRunner.Engine.Rendering;

/// <summary>One printed face: a text in ink on a panel of paper, laid on a box's top and bottom faces.</summary>
public readonly record struct DecalFace(string Text, Color Ink, Color Panel);

/// <summary>
/// The faces printed on boxes (a bill's value): each is drawn once into a shared picture, and a
/// renderer names its face by index (<see cref="MeshRenderer.Decal"/>). Thousands of bills then
/// cost no text draw each: the face travels with the instance like its colour, in the same batch.
/// Equal faces share an index; the set holds at most <see cref="Capacity"/> faces.
/// </summary>
public sealed class DecalSet
{
    /// <summary>Cells of the shared picture: columns by rows.</summary>
    public const int Columns = 8;
    public const int Rows = 8;
    public const int Capacity = Columns * Rows;

    private readonly List<DecalFace> _faces = [];

    public IReadOnlyList<DecalFace> Faces => _faces;

    /// <summary>Grows with every face added, so the renderer knows when to draw the picture again.</summary>
    public int Version { get; private set; }

    /// <summary>The index of <paramref name="face"/>, added if it is new; -1 (no face) once the set is full.</summary>
    public int Add(DecalFace face)
    {
        ArgumentNullException.ThrowIfNull(face.Text);
        var i = _faces.IndexOf(face);
        if (i >= 0) return i;
        if (_faces.Count >= Capacity) return -1;
        _faces.Add(face);
        Version++;
        return _faces.Count - 1;
    }
}
