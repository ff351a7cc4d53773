using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The version-update check through the publisher services SDK, synchronous. The members are
/// static as callers know them; the state belongs to the scene (<see cref="VersionUpdateState"/>),
/// so a new scene starts unchecked.
/// </summary>
public static class VersionUpdate
{
    public const string DefVersionDesc = "检测到新版本，更多有趣内容等你来更新！";

    public static string currVersion => State.currVersion;

    public static bool haveNewVersion => State.haveNewVersion;

    public static string newVersion => State.newVersion;

    public static string newVersionDesc => State.newVersionDesc;

    /// <summary>The update's download address; "about:blank" while no update is known.</summary>
    public static string newVersionUrl => State.newVersionUrl;

    public static bool forceUpdate => State.forceUpdate;

    public static bool isChecking => State.isChecking;

    public static event Action? onVersionChecked
    {
        add => State.onVersionChecked += value;
        remove => State.onVersionChecked -= value;
    }

    public static void CheckVersionUpdate() => State.Check();

    private static VersionUpdateState State =>
        GameSession.Current.Scene.GetFeature<VersionUpdateState>();
}

/// <summary>One scene's version-check state.</summary>
public sealed class VersionUpdateState : ISceneFeature
{
    private Scene _scene = null!;

    public string currVersion { get; private set; } = "";

    public bool haveNewVersion { get; private set; }

    public string newVersion { get; private set; } = "";

    public string newVersionDesc { get; private set; } = "";

    public string newVersionUrl { get; private set; } = "about:blank";

    public bool forceUpdate { get; private set; }

    public bool isChecking { get; private set; }

    public event Action? onVersionChecked;

    public void Attach(Scene scene) => _scene = scene;

    public void Check()
    {
        if (isChecking) return;
        isChecking = true;
        try
        {
            var sdk = _scene.GetFeature<PublisherWebServices>().Update;
            currVersion = sdk.VersionName;
            var record = sdk.GetUpdateInfo();
            Log.Info("GetUpdateInfo:  " + record);
            haveNewVersion = record.canUpdate;
            if (haveNewVersion)
            {
                newVersion = record.newVersion;
                newVersionDesc = string.IsNullOrWhiteSpace(record.tips) ? VersionUpdate.DefVersionDesc : record.tips;
                newVersionUrl = record.downloadUrl;
                forceUpdate = record.updateFlag == 1;
            }
            else
            {
                // An update withdrawn since an earlier check leaves nothing of it behind.
                newVersion = "";
                newVersionDesc = "";
                newVersionUrl = "about:blank";
                forceUpdate = false;
            }
        }
        finally
        {
            isChecking = false;
        }

        onVersionChecked?.Invoke();
    }
}
