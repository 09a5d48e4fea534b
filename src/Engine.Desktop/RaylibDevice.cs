using System.Numerics;
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// Draws the engine's render model with rlgl and the world shaders. Meshes and textures are uploaded on
/// first use and again only after they change; their GPU copies are freed when the asset is destroyed
/// (or when the window closes).
/// </summary>
internal sealed unsafe class RaylibDevice : IGraphicsDevice, IDisposable
{
    private sealed class Program
    {
        public Raylib_cs.Shader shader;
        public int model, view, projection, normal, color, mainTexST, curvature, bendOrigin, cameraPos;
        public int lightVec, lightTint, shadowLight, rimColor, fogColor, fogParams, texture;
        public int ramp, tint, projector, projectorDir;
        public int uvScroll, time, colorFilter;
        public int features;
        public int passStamp = -1;
        public bool lit => (features & Lit) != 0;
        public bool water => (features & Water) != 0;
    }

    // What a world program is made of (see WorldShaderValues); a program is compiled the first time a draw needs it.
    private const int Lit = WorldShaderValues.Lit, Eye = WorldShaderValues.Eye, Water = WorldShaderValues.Water,
        Projector = WorldShaderValues.Projector, Ramp = WorldShaderValues.Ramp, FogShift = WorldShaderValues.FogShift;
    private static readonly string[] FeatureDefines = { "LIT", "INSTANCED", "PLAIN", "EYE", "WATER", "PROJECTOR", "RAMP", "VERTEX_LIT" };
    private static readonly string[] FogDefines = { "", "FOG_LINEAR", "FOG_EXP", "FOG_EXP2" };
    private readonly Program?[] _programs = new Program?[4 << FogShift];
    // This pass's fog (0 none, else the mode) and which ramps are published, for choosing programs.
    private int _passFog;
    private bool _passRamp, _passEyeRamp, _passDistantLight;
    private Color _passAmbient;
    private Vector4 _passFakeShadow;

    private static readonly int ShadowColorId = Engine.Shader.PropertyToID("_ShadowColor");
    private static readonly int RimColorId = Engine.Shader.PropertyToID("_RimColor");
    private static readonly int CurvatureId = Engine.Shader.PropertyToID("_Curvature");
    private static readonly int BendOriginId = Engine.Shader.PropertyToID("_BendOrigin");
    private static readonly int FakeLightPosId = Engine.Shader.PropertyToID("_CF_Global_Light_Pos");
    private static readonly int FakeLightColorId = Engine.Shader.PropertyToID("_CF_Global_Light_Color");
    private static readonly int FakeShadowColorId = Engine.Shader.PropertyToID("_CF_Global_Shadow_Color");
    private static readonly int RampId = Engine.Shader.PropertyToID("_CF_Global_BRDF");
    private static readonly int EyeRampId = Engine.Shader.PropertyToID("_CF_Global_Eye_BRDF");
    private static readonly int UVScrollId = Engine.Shader.PropertyToID("_UVScroll");
    private uint _rampTexture, _eyeRampTexture;

    public bool alive { get; private set; }
    /// <summary>GPU uploads so far (meshes and textures), for tests of the upload-once rule and the bench.</summary>
    public int uploads;
    /// <summary>When set, what each upload was (the bench's list of uploads while measuring).</summary>
    public List<string>? uploadLog;

    internal void NoteUpload(string what, Engine.Object asset)
    {
        uploads++;
        uploadLog?.Add(what + " " + asset.name);
    }
    public int drawCalls;
    /// <summary>Whether faceted meshes under a distant light are lit per vertex (off only for the bench's comparison).</summary>
    public bool vertexLighting = true;
    /// <summary>Stopwatch ticks spent inside drawing calls (GL submission and text layout), for the bench.</summary>
    public long deviceTicks;
    /// <summary>When set, the main thread's CPU time in the drawing calls is added up in <see cref="deviceCpu"/> (two clock reads a call).</summary>
    public bool cpuClock;
    /// <summary>Nanoseconds of the main thread's CPU spent in the drawing calls while <see cref="cpuClock"/> was set.</summary>
    public long deviceCpu;
    private long _cpuAtSpend;
    /// <summary>Running totals of GL work by kind and by part of the frame, for the bench.</summary>
    public DeviceStats stats;
    /// <summary>When set, every flushed draw adds its triangles under "mesh / material" (the bench's census of one frame).</summary>
    public Dictionary<string, (int draws, long triangles)>? census;
    /// <summary>When set (and the driver has the queries), the pixels each flushed draw shaded, those that passed the depth test and the time its GL calls took (the driver's vertex work and binning), under "mesh / material"; each draw waits for its count.</summary>
    public Dictionary<string, (long shaded, long passed, long ticks)>? pixelCensus;
    private uint _shadedQuery, _passedQuery;
    private long _countStart;
    private bool _screenCounting;

    private bool PixelCountBegin()
    {
        if (pixelCensus is null || !GlNative.HasQueries) return false;
        if (_shadedQuery == 0) { _shadedQuery = GlNative.NewQuery(); _passedQuery = GlNative.NewQuery(); }
        GlNative.BeginQuery(GlNative.FragmentShaderInvocations, _shadedQuery);
        GlNative.BeginQuery(GlNative.SamplesPassed, _passedQuery);
        _countStart = System.Diagnostics.Stopwatch.GetTimestamp();
        return true;
    }

    private void PixelCountEnd(string key)
    {
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - _countStart;
        GlNative.EndQuery(GlNative.FragmentShaderInvocations);
        GlNative.EndQuery(GlNative.SamplesPassed);
        pixelCensus!.TryGetValue(key, out var seen);
        pixelCensus[key] = (seen.shaded + (long)GlNative.QueryValue(_shadedQuery), seen.passed + (long)GlNative.QueryValue(_passedQuery), seen.ticks + ticks);
    }

    private struct Instance
    {
        public Matrix4x4 model;
        public Matrix4x4 normal;
        public Vector4 tint;
    }

    private readonly Instance[] _run = new Instance[512];
    private int _runCount;
    private GpuMesh? _runMesh;
    private string? _runMeshName;
    private Material? _runMaterial;
    private uint _instanceBuffer;
    private int _instanceCapacity, _instanceUsed, _instanceFrame = -1;
    private bool _instanceShortfall;
    private readonly Dictionary<string, FontAtlas> _fontsByPath = new(StringComparer.Ordinal);
    private readonly string? _systemFontPath;
    private FontAtlas? _systemFont;
    private FontRasters? _systemFontRasters;
    private Program? _current;
    private CameraPass _pass;
    private int _passStamp;
    private bool _blending;
    private Material? _lastMaterial;
    private Program? _lastMaterialProgram;
    private GpuMesh? _lastMesh;
    private int _screenHeight;
    private DevicePhase _phase;

    /// <param name="systemFontPath">The system font (see <see cref="FontLocator"/>), none for raylib's built-in one.</param>
    /// <param name="systemFontRasters">Its atlases when their making was started before the window opened.</param>
    public RaylibDevice(string? systemFontPath, FontRasters? systemFontRasters = null)
    {
        alive = true;
        _systemFontPath = systemFontPath;
        _systemFontRasters = systemFontRasters;
        GlNative.Load();
        // The plain lit program with linear fog is the common one; compiling it now fails early on a driver that cannot.
        ProgramFor(Lit | 1 << FogShift);
        if (_systemFontPath is null) Debug.LogWarning("No system TrueType font found; using the built-in font.");
    }

    public string? systemFontPath => _systemFontPath;

    private Program ProgramFor(int features) => _programs[features] ??= Compile(features);

    private static Program Compile(int features)
    {
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < FeatureDefines.Length; i++)
            if ((features & 1 << i) != 0) defines.Append("#define ").Append(FeatureDefines[i]).Append('\n');
        if (features >> FogShift is > 0 and var fog) defines.Append("#define ").Append(FogDefines[fog]).Append('\n');
        string Inject(string src) => src.Replace("#version 330\n", "#version 330\n" + defines);
        var sh = Raylib.LoadShaderFromMemory(Inject(GlslShaders.Vertex), Inject(GlslShaders.Fragment));
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("The world shader did not compile.");
        int Loc(string n) => Raylib.GetShaderLocation(sh, n);
        var p = new Program
        {
            shader = sh,
            features = features,
            model = Loc("matModel"), view = Loc("matView"), projection = Loc("matProjection"), normal = Loc("matNormal"),
            color = Loc("colDiffuse"), mainTexST = Loc("u_mainTexST"), curvature = Loc("u_curvature"), bendOrigin = Loc("u_bendOrigin"),
            cameraPos = Loc("u_cameraPos"), lightVec = Loc("u_lightVec"), lightTint = Loc("u_lightTint"), shadowLight = Loc("u_shadowLight"),
            rimColor = Loc("u_rimColor"), fogColor = Loc("u_fogColor"), fogParams = Loc("u_fogParams"), texture = Loc("texture0"),
            ramp = Loc("u_ramp"), tint = Loc("u_tint"), projector = Loc("u_projector"), projectorDir = Loc("u_projectorDir"),
            uvScroll = Loc("u_uvScroll"), time = Loc("u_time"), colorFilter = Loc("u_colorFilter"),
        };
        // Samplers never change: the material's texture on the first unit, the lighting ramp on the second, the eyes' on the third.
        Rlgl.EnableShader(sh.Id);
        int unit = 0, rampUnit = (features & Eye) != 0 ? 2 : 1;
        Rlgl.SetUniform(p.texture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.ramp, &rampUnit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        return p;
    }

    // ---- world pass ----

    public void BeginCamera(in CameraPass pass)
    {
        long t0 = StartSpend();
        _phase = DevicePhase.Setup;
        try
        {
            Rlgl.DrawRenderBatchActive();
            _pass = pass;
            _passStamp++;
            var r = pass.pixelRect;
            int x = (int)r.x, y = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
            Rlgl.Viewport(x, y, w, h);
            if (pass.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox or CameraClearFlags.Depth)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                Rlgl.EnableDepthMask();
                if (pass.clearFlags == CameraClearFlags.Depth) GlNative.ClearDepth();
                else
                {
                    Color32 c = pass.backgroundColor * new Color(pass.colorFilter.r, pass.colorFilter.g, pass.colorFilter.b, 1f);
                    Rlgl.ClearColor(c.r, c.g, c.b, 255);
                    Rlgl.ClearScreenBuffers();
                }
                Rlgl.DisableScissorTest();
            }
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0); // our front faces wind clockwise on screen: drop GL's counter-clockwise "front"
            Rlgl.DisableColorBlend();
            _blending = false;
            _current = null;
            _lastMaterial = null;
            _lastMesh = null;
            // The global lighting ramp sits on the second texture unit for the whole pass.
            var ramp = Engine.Shader.GetGlobalTexture(RampId);
            _rampTexture = ramp is Texture2D { width: > 0 } ? TextureId(ramp) : 0;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_rampTexture != 0 ? _rampTexture : Rlgl.GetTextureIdDefault());
            // The eyes' ramp on the third.
            var eyeRamp = Engine.Shader.GetGlobalTexture(EyeRampId);
            _eyeRampTexture = eyeRamp is Texture2D { width: > 0 } ? TextureId(eyeRamp) : 0;
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(_eyeRampTexture != 0 ? _eyeRampTexture : Rlgl.GetTextureIdDefault());
            Rlgl.ActiveTextureSlot(0);
            _passRamp = _rampTexture != 0;
            _passEyeRamp = _eyeRampTexture != 0;
            _passFog = RenderSettings.fog ? (int)RenderSettings.fogMode : 0;
            _passFakeShadow = Engine.Shader.GetGlobalVector(FakeShadowColorId);
            _passDistantLight = WorldShaderValues.LightIsDistant(PassLightVector(), pass.position);
            _passAmbient = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        }
        finally { Spend(_phase, t0); }
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => DrawMesh(mesh, material, localToWorld, Color.white);

    public void Prepare(Mesh mesh)
    {
        var gpu = mesh.gpuResource as GpuMesh;
        if (gpu is null) mesh.gpuResource = gpu = new GpuMesh(this);
        if (gpu.version == mesh.version) return;
        Flush();
        gpu.Upload(mesh);
        _lastMesh = null;
    }

    public void Prepare(Texture2D texture) => TextureId(texture);

    /// <summary>Queues the draw; consecutive draws of one mesh with one material go out as one instanced draw, whatever their tints.</summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, Color tint)
    {
        long t0 = StartSpend();
        _phase = material.renderQueue >= 2500 ? DevicePhase.Blended : DevicePhase.Opaque;
        try
        {
            var gpu = mesh.gpuResource as GpuMesh;
            if (gpu is null) mesh.gpuResource = gpu = new GpuMesh(this);
            if (gpu.version != mesh.version) { Flush(); gpu.Upload(mesh); _lastMesh = null; }
            if (gpu.count == 0) return;
            if (_runCount > 0 && (!ReferenceEquals(gpu, _runMesh) || !ReferenceEquals(material, _runMaterial) || _runCount == _run.Length)) Flush();
            _runMesh = gpu;
            _runMaterial = material;
            if (census is not null || pixelCensus is not null) _runMeshName = mesh.name;
            Matrix4x4.Invert(localToWorld, out var inv);
            _run[_runCount++] = new Instance { model = localToWorld, normal = Matrix4x4.Transpose(inv), tint = tint };
        }
        finally { Spend(_phase, t0); }
    }

    private void Flush()
    {
        int n = _runCount;
        if (n == 0) return;
        _runCount = 0;
        var gpu = _runMesh!;
        var material = _runMaterial!;
        int firstInstance = 0;
        bool instanced = n > 1 && ReserveInstances(n, out firstInstance);
        var shader = material.shader;
        bool plain = material.mainTexture is not Texture2D { width: > 0 } tex || !tex.IsAlive();
        var prog = ProgramFor(WorldShaderValues.Features(shader.lit, shader.variant, plain, instanced, _passFog, _passRamp, _passEyeRamp, vertexLighting && gpu.faceted && _passDistantLight));
        if (!ReferenceEquals(prog, _current))
        {
            Rlgl.EnableShader(prog.shader.Id);
            _current = prog;
            stats.shaderChanges++;
            if (prog.passStamp != _passStamp) SetPassUniforms(prog);
        }

        bool blend = material.renderQueue >= 2500;
        if (blend != _blending)
        {
            _blending = blend;
            stats.blendChanges++;
            if (blend) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
        }

        // Runs of one material (the common case for props) set its values once.
        if (!ReferenceEquals(material, _lastMaterial) || !ReferenceEquals(prog, _lastMaterialProgram))
        {
            _lastMaterial = material;
            _lastMaterialProgram = prog;
            SetVec4(prog.color, material.color);
            SetVec4(prog.mainTexST, material.TextureST(Material.MainTexId));
            if (prog.lit)
            {
                if ((prog.features & Ramp) == 0)
                {
                    var lift = WorldShaderValues.ShadowLight(material.GetVector(ShadowColorId), _passFakeShadow, _passAmbient);
                    Rlgl.SetUniform(prog.shadowLight, &lift, (int)ShaderUniformDataType.Vec3, 1);
                }
                SetVec4(prog.rimColor, material.GetVector(RimColorId));
                if (prog.water) SetVec4(prog.uvScroll, material.GetVector(UVScrollId));
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId(material.mainTexture));
            stats.materialChanges++;
            stats.textureBinds++;
        }
        if (!ReferenceEquals(gpu, _lastMesh)) { gpu.Bind(); _lastMesh = gpu; stats.meshBinds++; }
        stats.instances += n;
        if ((prog.features & WorldShaderValues.VertexLit) != 0) stats.vertexLitInstances += n;
        stats.triangles += (long)gpu.triangles * n;
        _unflushedTriangles += gpu.triangles * n;
        stats.vertices += (long)gpu.vertices * n;
        if (census is not null)
        {
            string key = (_runMeshName ?? "?") + " / " + material.name;
            census.TryGetValue(key, out var seen);
            census[key] = (seen.draws + n, seen.triangles + (long)gpu.triangles * n);
            for (int i = 0; i < n; i++)
            {
                // By depth in view, as the fog sees it; the last band is wholly fog-coloured under linear fog.
                float far = -Vector3.Transform(_run[i].model.Translation, _pass.view).Z;
                string band = far < 25f ? "~ nearer than 25 m" : far < 50f ? "~ 25-50 m" : far < 75f ? "~ 50-75 m" : far < RenderSettings.fogEndDistance ? "~ 75 m to the fog's end" : "~ past the fog's end";
                census.TryGetValue(band, out var b);
                census[band] = (b.draws + 1, b.triangles + gpu.triangles);
            }
        }

        bool counting = PixelCountBegin();
        if (!instanced)
        {
            for (int i = 0; i < n; i++)
            {
                // GL reads uniforms column by column: the model matrix goes transposed, the normal matrix
                // (the inverse's transpose, already transposed in the instance) goes back to the inverse.
                Rlgl.SetUniformMatrix(prog.model, Matrix4x4.Transpose(_run[i].model));
                Rlgl.SetUniformMatrix(prog.normal, Matrix4x4.Transpose(_run[i].normal));
                SetVec4(prog.tint, _run[i].tint);
                gpu.DrawBound();
                drawCalls++;
                stats.glDraws++;
            }
            if (counting) PixelCountEnd((_runMeshName ?? "?") + " / " + material.name);
            HandOver();
            return;
        }

        int stride = sizeof(Instance);
        fixed (Instance* p = _run) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, n * stride, firstInstance * stride);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint c = 0; c < 9; c++)
        {
            Rlgl.SetVertexAttribute(4 + c, 4, 0x1406, false, stride, firstInstance * stride + (int)c * 16);
            Rlgl.EnableVertexAttribute(4 + c);
            Rlgl.SetVertexAttributeDivisor(4 + c, 1);
        }
        gpu.DrawInstanced(n);
        drawCalls++;
        stats.glDraws++;
        if (counting) PixelCountEnd((_runMeshName ?? "?") + " / " + material.name);
        HandOver();
    }

    // A software driver starts turning triangles into pixels only when the frame is flushed, on its own threads:
    // handing it each few thousand triangles lets it fill pixels while this thread is still sending the rest.
    // A few hand-overs a frame: each flushed part is a scene of its own for the driver, and many small ones cost more than they overlap.
    /// <summary>Triangles sent between hand-overs; 0 hands nothing over before the swap (for the bench's comparison).</summary>
    public int handOverTriangles = 15000;
    private int _unflushedTriangles;

    private void HandOver()
    {
        if (handOverTriangles <= 0 || _unflushedTriangles < handOverTriangles) return;
        _unflushedTriangles = 0;
        GlNative.Flush();
        stats.handOvers++;
    }

    // Instance data for this frame is appended to one buffer, so no draw waits on a buffer still in use.
    private bool ReserveInstances(int n, out int first)
    {
        int frame = Engine.Time.frameCount;
        if (frame != _instanceFrame) { _instanceFrame = frame; _instanceUsed = 0; }
        if (_instanceBuffer == 0 || _instanceUsed + n > _instanceCapacity)
        {
            if (_instanceBuffer != 0 && _instanceUsed > 0) { _instanceShortfall = true; first = 0; return false; }
            if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceCapacity = Math.Max(_instanceCapacity * 2, Math.Max(4096, n));
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Instance), true);
        }
        first = _instanceUsed;
        _instanceUsed += n;
        return true;
    }

    public void EndCamera()
    {
        long t0 = StartSpend();
        try
        {
            Flush();
            // The rest of the world goes to the driver before the overlays are sent.
            if (_unflushedTriangles > 0) { _unflushedTriangles = handOverTriangles; HandOver(); }
            if (_instanceShortfall)
            {
                // This frame needed more instance room than the buffer had: the next frame gets a bigger one.
                _instanceShortfall = false;
                _instanceCapacity *= 2;
                Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Instance), true);
                _instanceUsed = 0;
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.DisableTexture();
            Rlgl.DisableColorBlend();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            _current = null;
        }
        finally { Spend(_phase, t0); }
    }

    /// <summary>Casts the material's texture onto a receiver through the projector; blended over what is there, depth kept.</summary>
    public void DrawProjected(Mesh receiver, in Matrix4x4 receiverToWorld, Material material, in Matrix4x4 worldToProjector, Vector3 projectorForward, Rect screen)
    {
        long t0 = StartSpend();
        _phase = DevicePhase.Projected;
        try
        {
            Flush();
            var gpu = receiver.gpuResource as GpuMesh;
            if (gpu is null || gpu.count == 0 || gpu.version != receiver.version) return;
            var prog = ProgramFor(Projector | (_passFog == 1 ? 1 << FogShift : 0));
            if (!ReferenceEquals(prog, _current))
            {
                Rlgl.EnableShader(prog.shader.Id);
                _current = prog;
                stats.shaderChanges++;
                if (prog.passStamp != _passStamp) SetPassUniforms(prog);
            }
            if (!_blending) { _blending = true; Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            _lastMaterial = null;
            SetVec4(prog.color, material.color);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId(material.mainTexture));
            Rlgl.SetUniformMatrix(prog.projector, Matrix4x4.Transpose(worldToProjector));
            var dir = Vector3.Normalize(projectorForward);
            Rlgl.SetUniform(prog.projectorDir, &dir, (int)ShaderUniformDataType.Vec3, 1);
            Matrix4x4.Invert(receiverToWorld, out var inv);
            Rlgl.SetUniformMatrix(prog.model, Matrix4x4.Transpose(receiverToWorld));
            Rlgl.SetUniformMatrix(prog.normal, inv);
            SetVec4(prog.tint, Vector4.One);
            gpu.Bind();
            _lastMesh = gpu;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)screen.x, (int)screen.y, Math.Max(0, (int)screen.width), Math.Max(0, (int)screen.height));
            bool counting = PixelCountBegin();
            gpu.DrawBound();
            if (counting) PixelCountEnd("shadow on " + receiver.name + " / " + material.name);
            Rlgl.DisableScissorTest();
            drawCalls++;
            stats.glDraws++;
            stats.projectedDraws++;
            stats.textureBinds++;
            stats.meshBinds++;
            stats.triangles += gpu.triangles;
            stats.vertices += gpu.vertices;
            stats.instances++;
        }
        finally { Spend(_phase, t0); }
    }

    private void SetPassUniforms(Program p)
    {
        p.passStamp = _passStamp;
        Rlgl.SetUniformMatrix(p.view, Matrix4x4.Transpose(_pass.view));
        Rlgl.SetUniformMatrix(p.projection, Matrix4x4.Transpose(_pass.projection));
        SetVec4(p.curvature, Engine.Shader.GetGlobalVector(CurvatureId));
        float bend = Engine.Shader.GetGlobalFloat(BendOriginId);
        Rlgl.SetUniform(p.bendOrigin, &bend, (int)ShaderUniformDataType.Float, 1);
        var cam = _pass.position;
        Rlgl.SetUniform(p.cameraPos, &cam, (int)ShaderUniformDataType.Vec3, 1);
        // The fake light: a published position lights from there (w 1), else the directional light's way (w 0).
        SetVec4(p.lightVec, PassLightVector());
        Color light = _pass.hasLight ? _pass.lightColor : new Color(0.8f, 0.8f, 0.8f, 1f);
        var fakeColor = Engine.Shader.GetGlobalVector(FakeLightColorId);
        if (fakeColor == Vector4.Zero) fakeColor = Vector4.One;
        var tint = new Vector3(light.r * fakeColor.X, light.g * fakeColor.Y, light.b * fakeColor.Z);
        Rlgl.SetUniform(p.lightTint, &tint, (int)ShaderUniformDataType.Vec3, 1);
        SetVec4(p.fogColor, RenderSettings.fogColor);
        SetVec4(p.colorFilter, _pass.colorFilter);
        var fog = WorldShaderValues.Fog(p.features >> FogShift, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity);
        Rlgl.SetUniform(p.fogParams, &fog, (int)ShaderUniformDataType.Vec3, 1);
        float time = Engine.Time.time;
        Rlgl.SetUniform(p.time, &time, (int)ShaderUniformDataType.Float, 1);
    }

    private Vector4 PassLightVector() => WorldShaderValues.LightVector(Engine.Shader.GetGlobalVector(FakeLightPosId), _pass.hasLight, _pass.lightDirection);

    private long StartSpend()
    {
        if (cpuClock) _cpuAtSpend = CpuClock.ThisThread();
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void Spend(DevicePhase phase, long t0)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        deviceTicks += t;
        stats.AddTicks(phase, t);
        if (cpuClock) deviceCpu += CpuClock.ThisThread() - _cpuAtSpend;
    }

    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    private uint TextureId(Texture? tex)
    {
        if (tex is not Texture2D t2 || t2.width == 0 || !t2.IsAlive()) return Rlgl.GetTextureIdDefault();
        var gpu = t2.gpuResource as GpuTexture;
        if (gpu is null) t2.gpuResource = gpu = new GpuTexture(this);
        if (gpu.version != t2.version) gpu.Upload(t2);
        return gpu.id != 0 ? gpu.id : Rlgl.GetTextureIdDefault();
    }

    // ---- screen pass (engine rects have a bottom-left origin; raylib's 2D space is top-left) ----

    public void BeginScreen()
    {
        long t0 = StartSpend();
        _phase = DevicePhase.Screen;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            _screenHeight = Engine.Screen.height;
            _screenCounting = PixelCountBegin();
        }
        finally { Spend(_phase, t0); }
    }

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.x, _screenHeight - rect.yMax, rect.width, rect.height), ToRl(color));

    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        long t0 = StartSpend();
        try
        {
            Rlgl.SetTexture(TextureId(texture));
            Rlgl.Begin(DrawMode.Quads);
            Color32 c = tint;
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Quad(rect.xMin, rect.yMin, rect.xMax, rect.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        finally { Spend(_phase, t0); }
    }

    public void DrawSliced(Texture texture, Rect rect, Vector4 border, float borderScale, Color tint)
    {
        long t0 = StartSpend();
        try
        {
            float tw = Math.Max(1, texture.width), th = Math.Max(1, texture.height);
            float l = border.X * borderScale, b = border.Y * borderScale, r = border.Z * borderScale, t = border.W * borderScale;
            // Borders shrink together when the rectangle is smaller than they are.
            float sx = l + r > rect.width && l + r > 0 ? rect.width / (l + r) : 1f;
            float sy = b + t > rect.height && b + t > 0 ? rect.height / (b + t) : 1f;
            l *= sx; r *= sx; b *= sy; t *= sy;
            Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax };
            Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + b, rect.yMax - t, rect.yMax };
            Span<float> us = stackalloc float[] { 0, border.X / tw, 1 - border.Z / tw, 1 };
            Span<float> vs = stackalloc float[] { 0, border.Y / th, 1 - border.W / th, 1 };
            Rlgl.SetTexture(TextureId(texture));
            Rlgl.Begin(DrawMode.Quads);
            Color32 c = tint;
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                        Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        finally { Spend(_phase, t0); }
    }

    // A quad from engine-space corners (y up) with texture coordinates (v up).
    private void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        float top = _screenHeight - y1, bottom = _screenHeight - y0;
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, top);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, top);
    }

    public void SetScissor(Rect rect)
    {
        _uiTexture = 0;
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(rect.x), (int)MathF.Floor(_screenHeight - rect.yMax), (int)MathF.Ceiling(rect.width), (int)MathF.Ceiling(rect.height));
    }

    public void ClearScissor()
    {
        _uiTexture = 0;
        Raylib.EndScissorMode();
    }

    public void DrawText(Engine.Font font, string text, Vector2 topLeft, float size, Color color)
    {
        long t0 = StartSpend();
        Atlas(font).Draw(text, new Vector2(topLeft.X, _screenHeight - topLeft.Y), size, ToRl(color));
        stats.screenQuads += text.Length;
        Spend(DevicePhase.Screen, t0);
    }

    public Vector2 MeasureText(Engine.Font font, string text, float size) => Atlas(font).Measure(text, size);

    /// <summary>UI draw calls so far: a new one whenever the texture changes or a scissor ends a batch.</summary>
    public int uiDrawCalls;
    private uint _uiTexture;

    internal void NoteUITexture(uint id)
    {
        if (id == _uiTexture) return;
        _uiTexture = id;
        uiDrawCalls++;
    }

    public void DrawUIQuads(Texture texture, ReadOnlySpan<Engine.UI.UIVertex> vertices)
    {
        long t0 = StartSpend();
        try
        {
            uint id = TextureId(texture);
            NoteUITexture(id);
            stats.screenQuads += vertices.Length / 4;
            float area = 0f;
            for (int q = 0; q + 3 < vertices.Length; q += 4)
            {
                var size = vertices[q + 2].position - vertices[q].position;
                area += MathF.Abs(size.X * size.Y);
            }
            stats.screenPixels += (long)area;
            if (census is not null)
            {
                string key = "UI pixels: " + texture.name + (vertices.Length > 0 ? " alpha " + vertices[0].color.a : "");
                census.TryGetValue(key, out var seen);
                census[key] = (seen.draws + vertices.Length / 4, seen.triangles + (long)area);
            }
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (int q = 0; q + 3 < vertices.Length; q += 4)
            {
                // Checked per quad: rlgl flushes when its batch is full.
                Rlgl.CheckRenderBatchLimit(4);
                for (int k = 0; k < 4; k++)
                {
                    ref readonly var v = ref vertices[q + k];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, _screenHeight - v.position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        finally { Spend(_phase, t0); }
    }

    public void DrawUIGlyphs(Engine.Font font, ReadOnlySpan<Engine.UI.UIGlyph> glyphs)
    {
        long t0 = StartSpend();
        try
        {
            Atlas(font).DrawGlyphs(glyphs, _screenHeight, TextureId(Texture2D.whiteTexture));
            stats.screenQuads += glyphs.Length;
        }
        finally { Spend(_phase, t0); }
    }

    public float GlyphAdvance(Engine.Font font, int codepoint, float size) => Atlas(font).Advance(codepoint, size);

    public void EndScreen()
    {
        long t0 = StartSpend();
        try
        {
            Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            if (_screenCounting) PixelCountEnd("the screen overlays (UI)");
            _screenCounting = false;
        }
        finally { Spend(_phase, t0); }
    }

    private FontAtlas Atlas(Engine.Font font)
    {
        if (font.path is null) return _systemFont ??= new FontAtlas(this, _systemFontPath, TakeSystemFontRasters());
        if (!_fontsByPath.TryGetValue(font.path, out var atlas))
        {
            atlas = new FontAtlas(this, File.Exists(font.path) ? font.path : _systemFontPath);
            _fontsByPath[font.path] = atlas;
        }
        return atlas;
    }

    private FontRasters? TakeSystemFontRasters()
    {
        var r = _systemFontRasters;
        _systemFontRasters = null;
        return r;
    }

    private static Raylib_cs.Color ToRl(Color c) { Color32 b = c; return new Raylib_cs.Color(b.r, b.g, b.b, b.a); }

    public void Dispose()
    {
        if (!alive) return;
        foreach (var a in _fontsByPath.Values) a.Dispose();
        _systemFont?.Dispose();
        // Made ahead for a system font nothing drew with.
        TakeSystemFontRasters()?.Dispose();
        foreach (var p in _programs) if (p is not null) Raylib.UnloadShader(p.shader);
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        alive = false;
    }
}
