using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>The publisher services SDK's core service: what this build is and its web pages.</summary>
public interface IPublisherCoreService
{
    string ChannelName { get; }

    string ProjectId { get; }

    void OpenPrivacyPolicy();

    void OpenUserAgreement();
}

/// <summary>The publisher services SDK's tool service.</summary>
public interface IPublisherToolService
{
    void Quit();

    void Vibrate(float seconds);
}

/// <summary>The publisher services SDK's pay service: its own exit dialog and more-games screen.</summary>
public interface IPublisherPayService
{
    bool HasOwnExitDialog { get; }

    void OpenExitDialog();

    void OpenMoreGames();
}

/// <summary>
/// The desktop's answer to the publisher services SDK: the channel comes from the command line
/// (default "def"), the project id from the publisher settings, and quitting asks the host to end
/// the run. Page and vibration requests are logged, as the desktop has neither.
/// </summary>
public sealed class DesktopPublisherServices : IPublisherCoreService, IPublisherToolService, IPublisherPayService
{
    public const string LogPrefix = "@@@@ [publisher-services] ";

    private readonly Action _quit;

    public DesktopPublisherServices(string channelName, string projectId, Action quit)
    {
        ChannelName = channelName;
        ProjectId = projectId;
        _quit = quit;
    }

    public string ChannelName { get; }

    public string ProjectId { get; }

    public void OpenPrivacyPolicy() => Log.Info(LogPrefix + "open privacy policy page");

    public void OpenUserAgreement() => Log.Info(LogPrefix + "open user agreement page");

    public void Quit()
    {
        Log.Info(LogPrefix + "quit");
        _quit();
    }

    public void Vibrate(float seconds) => Log.Info(LogPrefix + $"vibrate {seconds:0.###} s");

    /// <summary>The desktop has no dialog of the publisher's own; the game's exit dialog is used.</summary>
    public bool HasOwnExitDialog => false;

    public void OpenExitDialog() => Log.Info(LogPrefix + "open exit dialog");

    public void OpenMoreGames() => Log.Info(LogPrefix + "open more games");
}

/// <summary>Wrappers over the publisher services SDK; each forwards to the service set at start-up.</summary>
public static class Platform
{
    private static readonly DesktopPublisherServices Unset = new("def", "", () => Log.Warning("quit asked before the publisher services were set"));

    public static IPublisherCoreService Core { get => State.Core; set => State.Core = value; }

    public static IPublisherToolService Tool { get => State.Tool; set => State.Tool = value; }

    public static IPublisherPayService Pay { get => State.Pay; set => State.Pay = value; }

    public static void Use(DesktopPublisherServices services)
    {
        Core = services;
        Tool = services;
        Pay = services;
    }

    /// <summary>The services of the current game session; the stand-in until the scene sets its own.</summary>
    private sealed class SessionState
    {
        public IPublisherCoreService Core = Unset;
        public IPublisherToolService Tool = Unset;
        public IPublisherPayService Pay = Unset;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public static string GetChannel() => Core.ChannelName;

    public static string GetPrjid() => Core.ProjectId;

    public static void ApplicationExit() => Tool.Quit();

    public static void OpenPrivacyPolicy() => Core.OpenPrivacyPolicy();

    public static void OpenUserAgreementByWeb() => Core.OpenUserAgreement();

    public static void ShockPhone() => Tool.Vibrate(0.4f);

    public static void ShockPhoneTime(float duration) => Tool.Vibrate(duration);
}
