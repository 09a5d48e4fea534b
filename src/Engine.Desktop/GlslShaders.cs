namespace Critterfold.Engine.Desktop;

/// <summary>
/// The world shaders. One source, variants by define: INSTANCED takes the model and normal matrices per
/// instance instead of as uniforms; LIT adds the toon light (three-step ramp, cool shadow
/// tint, thin rim); both apply vertex colour x material colour x texture, fog and the curved-world bend.
/// </summary>
internal static class GlslShaders
{
    // The bend pushes vertices sideways/down in view space by curvature x (distance past the bend origin)^2;
    // the 0.001 keeps authored curvature values around 1.
    public const float BendScale = 0.001f;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        #ifdef INSTANCED
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in mat4 instanceNormal;
        #define MODEL instanceModel
        #define NORMAL instanceNormal
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #define MODEL matModel
        #define NORMAL matNormal
        #endif
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 u_mainTexST;
        uniform vec4 u_curvature;
        uniform float u_bendOrigin;
        uniform vec3 u_cameraPos;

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
            fragColor = vertexColor;
            gl_Position = matProjection * view;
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
        uniform vec3 u_lightDir;
        uniform vec4 u_lightColor;
        uniform vec4 u_ambient;
        uniform vec4 u_shadowColor;
        uniform vec4 u_rimColor;
        uniform int u_fogMode;
        uniform vec4 u_fogColor;
        uniform vec3 u_fogParams;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec3 c = base.rgb;
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            float ndl = dot(n, -u_lightDir);
            // Three soft-edged steps: shadow, half-lit, lit.
            float ramp = 0.5 * smoothstep(-0.05, 0.05, ndl) + 0.5 * smoothstep(0.45, 0.55, ndl);
            vec3 shadowTint = mix(vec3(1.0), u_shadowColor.rgb, 0.6);
            // Fully lit surfaces show their own colour; the ambient only lifts the shadowed side.
            vec3 light = mix(shadowTint + u_ambient.rgb * 0.15, vec3(1.0), ramp) * u_lightColor.rgb;
            c *= light;
            float facing = max(dot(n, normalize(fragToCamera)), 0.0);
            float rim = smoothstep(0.75, 0.95, 1.0 - facing) * u_rimColor.a;
            c += u_rimColor.rgb * rim * 0.5;
        #endif
            float f = 1.0;
            if (u_fogMode == 1) f = clamp((u_fogParams.y - fragDepth) / max(u_fogParams.y - u_fogParams.x, 0.0001), 0.0, 1.0);
            else if (u_fogMode == 2) f = exp(-u_fogParams.z * fragDepth);
            else if (u_fogMode == 3) { float e = u_fogParams.z * fragDepth; f = exp(-e * e); }
            c = mix(u_fogColor.rgb, c, f);
            finalColor = vec4(c, base.a);
        }
        """;
}
