namespace Critterfold.Tests;

/// <summary>
/// The shipped run on a headless host with a device that notes every mesh and texture it gets: once the level
/// has loaded and the menu track is filled, running the track uploads nothing more of it.
/// </summary>
public sealed class RunUploadTests : IDisposable
{
    private readonly ShippedGame _game = new();
    private readonly UploadWatch _device = new();

    public RunUploadTests() => GraphicsDevice.current = _device;

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    /// <summary>Draws nothing; writes down each mesh and texture the first time it is drawn or prepared.</summary>
    private sealed class UploadWatch : QuietDevice
    {
        public readonly List<string> uploads = new();

        public override void Prepare(Mesh mesh)
        {
            if (Upload(mesh)) uploads.Add("mesh " + mesh.name);
        }

        public override void Prepare(Texture2D texture)
        {
            if (Upload(texture)) uploads.Add("texture " + texture.name);
        }
    }

    /// <summary>To the menu until the level and everything the run can show is loaded, then into the run; the uploads so far.</summary>
    private int LoadTheLevelAndRun()
    {
        _game.StartToTheMenu();
        var game = ShippedGame.Game;
        _game.Until(() => game.RunAssetsPrepared, 20f, "the level and its characters loaded");
        Assert.Contains(_device.uploads, u => u == "mesh Ground Strip");
        Assert.Contains(_device.uploads, u => u.StartsWith("mesh ArtSets_Sphere_LOD", StringComparison.Ordinal));
        int loaded = _device.uploads.Count;
        _game.PressPlay();
        _game.Until(() => game.PlayerIsRunning && ShippedGame.Player.RunnerMesh != null, 15f, "the run after its intro");
        ShippedGame.Player.godMode = true;
        return loaded;
    }

    [Fact]
    public void Once_the_level_has_loaded_a_kilometre_of_running_uploads_no_mesh_or_texture()
    {
        int loaded = LoadTheLevelAndRun();
        var game = ShippedGame.Game;
        var chased = new HashSet<string>();
        int trackCharacters = 0;
        _game.Until(() =>
        {
            foreach (var pet in game.AISpawner!._aiPets)
                if (pet.IsAlive() && pet.RunnerMesh != null) chased.Add(pet.RunnerMesh.name);
            foreach (var spot in Object.FindObjectsOfType<FrolixTagObjectPimboSpawner>())
                if (spot._runnerMesh.IsAlive()) trackCharacters++;
            return game.CurrentDistance >= 1000;
        }, 240f, "a kilometre");

        // The characters did show: a chased runner (certain for a first catch) and characters on the track's spots.
        Assert.NotEmpty(chased);
        Assert.True(trackCharacters > 0, "no character shown on the track");
        var later = _device.uploads.Skip(loaded).Distinct().ToList();
        Assert.True(later.Count == 0, "uploaded while running: " + string.Join(", ", later));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    // What the track is made of: the art sets' and the global set's shapes and materials, the suns and the ground strips.
    private static bool OfTheTrack(string upload) =>
        upload.Split(' ', 2)[1] is var name && (name.StartsWith("ArtSets_", StringComparison.Ordinal) || name.StartsWith("Global_", StringComparison.Ordinal) ||
                                                name.StartsWith("Run_Sun", StringComparison.Ordinal) || name == "Ground Strip" || name.StartsWith("Level_", StringComparison.Ordinal));

    [Fact]
    public void Once_the_level_has_loaded_a_kilometre_of_running_uploads_no_mesh_or_texture_of_the_track()
    {
        int loaded = LoadTheLevelAndRun();
        _game.Until(() => ShippedGame.Game.CurrentDistance >= 1000, 240f, "a kilometre");

        var later = _device.uploads.Skip(loaded).Where(OfTheTrack).Distinct().ToList();
        Assert.True(later.Count == 0, "uploaded while running: " + string.Join(", ", later));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
