// Interactive grass (GLSL 3.30; the window adds the #version line and VERTEX or FRAGMENT).
// One blade per instance: the blade quad (x and y in [-0.5, 0.5]) scaled by _QuadSize and placed by the blade's
// record of _GrassBuffer, read per instance from location 8 (localToWorld, four locations) and 12 (texParams).
// The blades sway in a wave running along _WindDirection (its w is the wavelength) and bend away from each of the
// first _Length entries of _PlayerPositions (xyz position, w radius), flattened by _PushStrength.

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 8) in mat4 bladeLocalToWorld;
layout(location = 12) in vec4 bladeTexParams;

uniform mat4 _ViewProjection;
uniform float _Time;
uniform vec4 _QuadSize;
uniform vec4 _WindDirection;
uniform float _WindStrength;
uniform vec4 _PlayerPositions[16];
uniform int _Length;
uniform float _PushStrength;

out float vHeight;
out vec2 vUv;

void main()
{
    float h = vertexPosition.y + 0.5;                  // 0 at the root, 1 at the tip
    float taper = 1.0 - 0.8 * h;
    vec3 local = vec3(vertexPosition.x * _QuadSize.x * taper, vertexPosition.y * _QuadSize.y, 0.0);
    vec4 world = bladeLocalToWorld * vec4(local, 1.0);
    vec3 root = (bladeLocalToWorld * vec4(0.0, -0.5 * _QuadSize.y, 0.0, 1.0)).xyz;
    vec3 up = normalize(bladeLocalToWorld[1].xyz);
    float bend = h * h * _QuadSize.y;                  // the tip moves, the root stays

    float windLength = length(_WindDirection.xyz);
    if (windLength > 1e-5)
    {
        vec3 dir = _WindDirection.xyz / windLength;
        float phase = dot(root, dir) * 6.2831853 / max(_WindDirection.w, 1e-3);
        float wave = 0.7 * sin(_Time * 1.7 - phase) + 0.3 * sin(_Time * 4.3 + root.x * 3.1 + root.z * 2.3);
        world.xyz += dir * (0.35 + 0.5 * wave) * _WindStrength * 0.06 * bend;
    }

    vec3 push = vec3(0.0);
    int count = min(_Length, 16);
    for (int i = 0; i < 16; i++)
    {
        if (i >= count) break;
        vec4 target = _PlayerPositions[i];
        vec3 d = root - target.xyz;
        d -= up * dot(d, up);                          // along the surface
        float distance = length(d);
        if (target.w <= 0.0 || distance >= target.w) continue;
        vec3 away = distance > 1e-4 ? d / distance : vec3(1.0, 0.0, 0.0);
        push += away * (1.0 - distance / target.w);
    }
    float amount = min(length(push) * _PushStrength, 1.5);
    if (amount > 0.0)
    {
        world.xyz += normalize(push) * amount * bend;
        world.xyz -= up * min(amount, 1.0) * 0.8 * bend;
    }

    vHeight = h;
    vUv = vertexTexCoord * bladeTexParams.xy + bladeTexParams.zw;
    gl_Position = _ViewProjection * world;
}
#endif

#ifdef FRAGMENT
in float vHeight;
in vec2 vUv;

uniform vec4 _BaseColor;
uniform vec4 _TipColor;

out vec4 finalColor;

void main()
{
    vec3 base = _BaseColor.a > 0.0 ? _BaseColor.rgb : vec3(0.10, 0.34, 0.08);
    vec3 tip = _TipColor.a > 0.0 ? _TipColor.rgb : vec3(0.45, 0.86, 0.25);
    finalColor = vec4(mix(base, tip, vHeight), 1.0);
}
#endif
