namespace Critterfold.Engine.Desktop;

/// <summary>
/// The world shaders. One source, variants by define: INSTANCED takes the model and normal matrices and
/// the tint per instance instead of as uniforms; PLAIN leaves out the texture read for materials without a texture; LIT adds the toon light (three-step ramp, cool shadow
/// tint, thin rim), steered by the global fake light when one is published, RAMP reading a published lighting ramp instead of the built-in steps; PROJECTOR casts a texture
/// through a projector's clip space onto what was drawn (blob shadows); VERTEX_LIT works the toon light out per vertex, for meshes whose
/// triangles each have one normal under a light so far away that its direction does not change across them; FOG_LINEAR, FOG_EXP and FOG_EXP2 pick the fog. All apply vertex colour x tint x
/// material colour x texture, fog, the camera's colour filter and the curved-world bend.
/// </summary>
/// <remarks>
/// On software GL every pixel runs the whole fragment program, both sides of a branch included, so choices that hold
/// for a whole pass (fog mode, whether a ramp is published) are variants rather than branches, and values made of
/// uniforms alone arrive already combined.
/// </remarks>
internal static class GlslShaders
{
    // The bend pushes vertices sideways/down in view space by curvature x (distance past the bend origin)^2;
    // the 0.001 keeps authored curvature values around 1.
    public const float BendScale = 0.001f;

    /// <summary>The toon light, per pixel or (VERTEX_LIT) per vertex: a colour to multiply the surface by and the rim to add.</summary>
    public const string ToonLight = """
        // Towards the light: xyz a direction (w 0) or the fake light's position (w 1).
        uniform vec4 u_lightVec;
        // Light colour x fake light colour.
        uniform vec3 u_lightTint;
        // The built-in steps' shadowed side: the material's shadow colour with the fake one, lifted by the ambient.
        uniform vec3 u_shadowLight;
        uniform vec4 u_rimColor;
        uniform sampler2D u_ramp;

        void toonLight(vec3 normal, vec3 world, vec3 toCamera, out vec3 light, out vec3 rim)
        {
            vec3 n = normalize(normal);
            float ndl = dot(n, normalize(u_lightVec.xyz - u_lightVec.w * world));
        #ifdef RAMP
            // A published lighting ramp replaces the built-in steps: read across by how much the surface faces the light.
            light = texture(u_ramp, vec2(clamp(ndl * 0.5 + 0.5, 0.0, 1.0), 0.5)).rgb;
        #else
            // Three soft-edged steps: shadow, half-lit, lit; fully lit surfaces show their own colour.
            float ramp = 0.5 * smoothstep(-0.05, 0.05, ndl) + 0.5 * smoothstep(0.45, 0.55, ndl);
            light = mix(u_shadowLight, vec3(1.0), ramp);
        #endif
            light *= u_lightTint;
            float facing = max(dot(n, normalize(toCamera)), 0.0);
            rim = u_rimColor.rgb * (smoothstep(0.75, 0.95, 1.0 - facing) * u_rimColor.a * 0.5);
        }
        """;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        #ifdef INSTANCED
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in mat4 instanceNormal;
        layout(location = 12) in vec4 instanceTint;
        #define MODEL instanceModel
        #define NORMAL instanceNormal
        #define TINT instanceTint
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_tint;
        #define MODEL matModel
        #define NORMAL matNormal
        #define TINT u_tint
        #endif
        #ifdef PROJECTOR
        uniform mat4 u_projector;
        out vec4 fragProjected;
        #endif
        #ifdef VERTEX_LIT
        out vec3 fragLight;
        out vec3 fragRim;
        #endif
        """ + "\n" + ToonLight + "\n" + """
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 u_mainTexST;
        uniform vec4 u_curvature;
        uniform float u_bendOrigin;
        uniform vec3 u_cameraPos;
        uniform vec4 u_uvScroll;
        uniform float u_time;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragToCamera;
        out float fragDepth;

        void main()
        {
            vec4 world = MODEL * vec4(vertexPosition, 1.0);
            vec4 view = matView * world;
            float d = max(world.z - u_bendOrigin, 0.0);
            view.xy += u_curvature.xy * (d * d * 0.001);
            fragDepth = -view.z;
            fragNormal = (NORMAL * vec4(vertexNormal, 0.0)).xyz;
            fragToCamera = u_cameraPos - world.xyz;
            fragTexCoord = vertexTexCoord * u_mainTexST.xy + u_mainTexST.zw;
        #ifdef WATER
            fragTexCoord += fract(u_uvScroll.xy * u_time);
        #endif
            fragColor = vertexColor * TINT;
            gl_Position = matProjection * view;
        #ifdef VERTEX_LIT
            // Faces of one normal under a distant light: the same light at every pixel, so it is worked out here.
            toonLight(fragNormal, world.xyz, fragToCamera, fragLight, fragRim);
        #endif
        #ifdef PROJECTOR
            fragProjected = u_projector * world;
            // Drawn over the surface it lies on: a hair nearer so it wins the depth test.
            gl_Position.z -= 0.0005 * gl_Position.w;
        #endif
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragToCamera;
        in float fragDepth;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 u_fogColor;
        // Linear: fog factor = depth * x + y; exponential: z is the density in base 2.
        uniform vec3 u_fogParams;
        uniform vec3 u_cameraPos;
        uniform vec4 u_colorFilter;
        #ifdef PROJECTOR
        in vec4 fragProjected;
        uniform vec3 u_projectorDir;
        #endif
        #ifdef VERTEX_LIT
        in vec3 fragLight;
        in vec3 fragRim;
        #endif

        out vec4 finalColor;
        """ + "\n" + ToonLight + "\n" + """
        void main()
        {
        #ifdef PROJECTOR
            vec3 p = fragProjected.xyz / fragProjected.w;
            if (any(greaterThan(abs(p), vec3(1.0)))) discard;
            // Only surfaces that face the projector take the shadow.
            float facing = dot(normalize(fragNormal), -u_projectorDir);
            if (facing <= 0.0) discard;
            vec4 blob = texture(texture0, p.xy * 0.5 + 0.5) * colDiffuse;
            float fogF = 1.0;
        #ifdef FOG_LINEAR
            fogF = clamp(fragDepth * u_fogParams.x + u_fogParams.y, 0.0, 1.0);
        #endif
            finalColor = vec4(blob.rgb * u_colorFilter.rgb, blob.a * fogF * smoothstep(0.0, 0.3, facing));
            return;
        #endif
        #ifdef PLAIN
            vec4 base = fragColor * colDiffuse;
        #else
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        #endif
            vec3 c = base.rgb;
        #if defined(VERTEX_LIT)
            c = c * fragLight + fragRim;
        #elif defined(LIT)
            vec3 light, rim;
            toonLight(fragNormal, u_cameraPos - fragToCamera, fragToCamera, light, rim);
            c = c * light + rim;
        #endif
        #if defined(FOG_LINEAR)
            c = mix(u_fogColor.rgb, c, clamp(fragDepth * u_fogParams.x + u_fogParams.y, 0.0, 1.0));
        #elif defined(FOG_EXP)
            c = mix(u_fogColor.rgb, c, exp2(-u_fogParams.z * fragDepth));
        #elif defined(FOG_EXP2)
            float e = u_fogParams.z * fragDepth;
            c = mix(u_fogColor.rgb, c, exp2(-e * e));
        #endif
            // The camera's colour filter, applied here rather than as a pass over the whole picture.
            finalColor = vec4(c * u_colorFilter.rgb, base.a);
        }
        """;
}
