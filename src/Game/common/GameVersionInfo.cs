using System.Reflection;
using LoopQuest.Engine;

namespace Tamber.Common;

/// <summary>
/// The build's version strings. The scene's holder carries what the build stamped; the first holder to
/// start in a run fills the run's copies, which never change afterwards.
/// </summary>
public sealed class GameVersionInfo : Component
{
    /// <summary>Assembly metadata keys the executable's project stamps.</summary>
    public const string BuildNumberKey = "BuildNumber", BuildTimeKey = "BuildTime";

    public string BuildVersion = "";
    public string BuildNumber = "";
    public string BuildTime = "";

    sealed class RunState
    {
        public string buildVersion = "", buildNumber = "", buildTime = "";
    }

    static RunState S => GameRun.Current.Part<RunState>();

    public static string buildVersion { get => S.buildVersion; set => S.buildVersion = value; }
    public static string buildNumber { get => S.buildNumber; set => S.buildNumber = value; }
    public static string buildTime { get => S.buildTime; set => S.buildTime = value; }

    public static string BUILD_VERSION => buildVersion;
    public static string BUILD_NUMBER => buildNumber;
    public static string BUILD_TIME => buildTime;

    protected override void Awake()
    {
        if (buildVersion.Length == 0) buildVersion = BuildVersion ?? "";
        if (buildNumber.Length == 0) buildNumber = BuildNumber ?? "";
        if (buildTime.Length == 0) buildTime = BuildTime ?? "";
    }

    /// <summary>Copies the version, build number and build time stamped into <paramref name="assembly"/>.</summary>
    public void StampFrom(Assembly? assembly)
    {
        if (assembly == null) return;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The SDK appends "+<commit>" to the informational version; players see the release number only.
        var version = informational?.Split('+')[0];
        if (string.IsNullOrEmpty(version)) version = assembly.GetName().Version?.ToString(3) ?? "";
        BuildVersion = version;
        foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (m.Key == BuildNumberKey) BuildNumber = m.Value ?? "";
            else if (m.Key == BuildTimeKey) BuildTime = m.Value ?? "";
        }
    }
}
