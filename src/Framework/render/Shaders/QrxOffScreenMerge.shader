// The merge of the off-screen particles (OffScreenMergePass, pass 0): the camera colour with the particles'
// light ("_ParticleRT") over it. Where the full-size depth and the low-resolution depth agree, the particles are
// read bilinearly; at an edge (they differ by more than "_Threshold" after "_DepthMult") the low-resolution texel
// of the four around whose depth is nearest the full-size one is taken, so particles neither bleed over nor leave
// a seam along the edges of nearer objects. Without an off-screen target ("_LowResTextureSize" zero) the colour
// stays as it is.
@shader Qrx/OffScreenMerge
@queue Overlay
@property _MainTex texture white
@property _ParticleRT texture clear
@property _CameraDepthLowRes texture white
@property _CameraDepthTexture texture white
@property _LowResPixelSize vector 0 0 0 0
@property _LowResTextureSize vector 0 0 0 0
@property _DepthMult float 32
@property _Threshold float 0.005
@pass Merge
@blend off
@zwrite off
@ztest always
@cull off
@fragment
void main()
{
    vec4 scene = texture(_MainTex, v_uv);
    if (_LowResTextureSize.x <= 0.0 || _LowResTextureSize.y <= 0.0)
    {
        vt_FragColor = scene;
        return;
    }

    float depth = texture(_CameraDepthTexture, v_uv).r;

    // The four low-resolution texels around this pixel.
    vec2 texel = v_uv * _LowResTextureSize.xy - 0.5;
    vec2 base = (floor(texel) + 0.5) * _LowResPixelSize.xy;
    vec2 corners[4] = vec2[4](base, base + vec2(_LowResPixelSize.x, 0.0), base + vec2(0.0, _LowResPixelSize.y), base + _LowResPixelSize.xy);
    float nearest = 1e9;
    float largest = 0.0;
    vec2 chosen = base;
    for (int i = 0; i < 4; i++)
    {
        float difference = abs(texture(_CameraDepthLowRes, corners[i]).r - depth) * _DepthMult;
        largest = max(largest, difference);
        if (difference < nearest)
        {
            nearest = difference;
            chosen = corners[i];
        }
    }

    vec4 particles = largest > _Threshold ? texture(_ParticleRT, chosen) : texture(_ParticleRT, v_uv);
    vt_FragColor = vec4(scene.rgb * (1.0 - clamp(particles.a, 0.0, 1.0)) + particles.rgb, scene.a);
}
