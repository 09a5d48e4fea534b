// Loads the profile from the preferences in the folder given, then raises three of its counters
// together and saves once a frame, forever, printing each count once its save is on disk.
namespace Critterfold.Tests;

public static class Program
{
    public static int Main(string[] args)
    {
        GameRegistrar.Install();
        using var host = new HeadlessHost(args[0]);
        var profile = new GameObject("Profile").AddComponent<UserInfoManager>();
        profile._useCloudSave = false;
        profile._info = new UserInfoManager.SkeddleTagUserData();
        int n = PlayerPrefs.GetInt(UserInfoManager.KeyPlayerSuns, 0);
        var output = Console.Out;
        while (true)
        {
            n++;
            profile._info.suns = n;
            profile._info.keys = n;
            profile._info.highScore = n;
            profile._info.pimboInventoryStr = "334:" + n + ":False";
            profile.SaveInfo();
            host.Step();
            output.WriteLine(n);
            output.Flush();
        }
    }
}
