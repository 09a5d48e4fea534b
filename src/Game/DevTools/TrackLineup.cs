namespace Critterfold;

/// <summary>
/// A look at one template list: every visible template of an art set (or of the global set) stood in
/// rows on a plain floor, as the track pools would hand them out, with the set's name above. The app
/// shows it in place of the main-menu track when asked to on its command line.
/// </summary>
public static class TrackLineup
{
    private sealed class HostStatics { public string? artSet; }

    /// <summary>The template list to show instead of the main-menu track, by its art-set name; none shows the track.</summary>
    public static string? Requested { get => HostState.Get<HostStatics>().artSet; set => HostState.Get<HostStatics>().artSet = value; }

    /// <summary>Once the main-menu level has loaded, puts the requested lineup in place of its objects.</summary>
    public static void ShowInsteadOfMainMenu(string inArtSet)
    {
        Requested = inArtSet;
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (scene.name != LevelManager.MainMenuSceneName || Requested is not { } set) return;
            foreach (var root in scene.GetRootGameObjects()) Object.DestroyImmediate(root);
            Build(set);
        };
    }

    /// <summary>Room per template: pickups are small, obstacles lane-wide.</summary>
    public static float SpacingFor(ArtSetPrefabList inList) => inList == TrackDataManager.instance?.GlobalPrefabList ? 3.6f : 7f;

    /// <summary>Pickups are shown larger than on the track, so the lineup reads at a glance.</summary>
    public const float PickupScale = 1.8f;

    /// <summary>Lays the list out; false (logged) when no loaded template list has that name.</summary>
    public static bool Build(string inArtSet)
    {
        var data = TrackDataManager.instance;
        var list = data?.GlobalPrefabList is { } g && g.ArtSetName == inArtSet ? g : data?.ArtSetPrefabLists.Find(l => l.ArtSetName == inArtSet);
        if (list == null)
        {
            Dbg.LogError("Track lineup: no template list named '" + inArtSet + "'");
            return false;
        }

        var templates = new List<GameObject>();
        foreach (var t in list.frolixTagObjects.Concat(list.nonPooledFrolixTagObjects))
            // Triggers, slots and the far background ring show nothing worth a place in the row.
            if (t.IsAlive() && t!.GetComponentInChildren<MeshRenderer>(true) != null && !t.gameObject.name.StartsWith("BG_", StringComparison.Ordinal))
                templates.Add(t.gameObject);

        float spacing = SpacingFor(list);
        int columns = Math.Max(4, (int)MathF.Ceiling(MathF.Sqrt(templates.Count * 2.2f)));
        int rows = (templates.Count + columns - 1) / columns;
        float width = (columns - 1) * spacing, depth = (rows - 1) * spacing;

        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.73f, 0.85f, 0.94f, 1f);
        var sky = new Color(0.87f, 0.95f, 1f, 1f);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = sky;
        cam.farClipPlane = 300f;
        // From the front and above, far enough back that the widest row fits.
        const float pitch = 34f;
        float distance = MathF.Max(width * 0.6f, depth * 1.3f) + 6f;
        float rad = pitch * MathF.PI / 180f;
        cam.transform.position = new Vector3(0f, 1f + MathF.Sin(rad) * distance, -MathF.Cos(rad) * distance);
        cam.transform.rotation = Quaternion.Euler(pitch, 0f, 0f);
        var sun = new GameObject("Sun Light").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -35f, 0f);

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(width + spacing * 2, depth + spacing * 2, 1);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.toon) { color = new Color(0.95f, 0.93f, 0.86f, 1f) };
        floor.transform.position = new Vector3(0f, 0f, 0f);

        for (int i = 0; i < templates.Count; i++)
        {
            int c = i % columns, r = i / columns;
            var copy = Object.Instantiate(templates[i]);
            copy.name = templates[i].name;
            copy.transform.position = new Vector3(c * spacing - width / 2f, 0f, depth / 2f - r * spacing);
            // The wide pieces are shown at a size that keeps them in their cell.
            if (copy.GetComponent<FrolixTagObject_Obstacle>()?._collider is BoxCollider wide && wide.size.X > spacing)
                copy.transform.localScale = new Vector3(spacing * 0.9f / wide.size.X);
            if (copy.GetComponent<FrolixTagObject>() is { Length: 0 } && copy.name.Contains("Ramp", StringComparison.Ordinal))
                copy.transform.localScale = new Vector3(0.35f);
            if (copy.GetComponent<FrolixTagObject_Pickup>() != null) copy.transform.localScale = new Vector3(PickupScale);
            copy.SetActive(true);
        }

        DevScreenLabel.Create(list.ArtSetName + " templates (" + templates.Count + ")", new Vector2(0.5f, 0.94f));
        return true;
    }
}
