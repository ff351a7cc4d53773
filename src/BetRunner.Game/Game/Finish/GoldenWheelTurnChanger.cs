using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Finish;

/// <summary>Dresses a finish mechanism in gold for the golden turn: new materials, extra objects shown.</summary>
public sealed class GoldenWheelTurnChanger : Component
{
    public sealed record ChangeData(MeshRenderer renderer, Material newMaterial);

    public List<ChangeData> changeData = [];
    public List<GameObject> activated = [];

    public bool IsGolden { get; private set; }

    public void ActivateGolden()
    {
        foreach (var change in changeData) change.renderer.Material = change.newMaterial;
        foreach (var go in activated) go.SetActive(true);
        IsGolden = true;
    }
}
