using BetRunner.Game.Flow;

namespace BetRunner.Game.Road;

/// <summary>
/// The road: the level creator that lays the pieces, the props beside the road (their bounds are
/// measured once the scene is built), and the stage-item kinds of the road itself ("inputPause",
/// "finishMarker"). Needs the flow.
/// </summary>
public sealed class RoadModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var scene = game.Scene;
        var propData = PropData.Load(game.Content);
        AddStageItems(game.StageItems);

        var levels = game.Require<LevelController>();
        levels.runtimeLevelCreator = scene.CreateObject("Level Creator").AddComponent<RuntimeLevelCreator>();
        if (game.Options.Stages is { Count: > 0 } stages)
        {
            // Every level of the run is built from just these references; their pieces are read at the start like the levels'.
            var list = string.Join(", ", stages);
            levels.runtimeLevelCreator.stageOverride = list;
            game.AfterBuild(() => RuntimeLevelCreator.ValidateLevels(levels.runtimeLevelCreator, [new LevelData { levelID = 0, stageIDs = list }], "--stages", game));
        }

        var props = game.Offer(scene.CreateObject("Props").AddComponent<PropController>());
        props.props.Add(propData);
        props.water = game.Require<World.Parts>().Ground;
        props.levelController = levels;
        levels.propController = props;
        game.AfterBuild(() => propData.CalculateBound(scene));
    }

    /// <summary>The road's own stage-item kinds.</summary>
    public static void AddStageItems(StageItemKinds kinds)
    {
        kinds.Add("inputPause", StageLibrary.ReadInputPause);
        kinds.Add("finishMarker", StageLibrary.ReadFinishMarker);
    }
}
