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

    // Nothing in the four low-resolution texels around (their bilinear mix is zero): nothing to lay over.
    vec4 particles = texture(_ParticleRT, v_uv);
    if (particles == vec4(0.0))
    {
        vt_FragColor = scene;
        return;
    }

    // Away from edges the low-resolution depth here matches the full-size one and the bilinear mix stands; at an
    // edge the nearest-depth texel of the four around is taken.
    float depth = texture(_CameraDepthTexture, v_uv).r;
    if (abs(texture(_CameraDepthLowRes, v_uv).r - depth) * _DepthMult > _Threshold)
    {
        ivec2 size = ivec2(_LowResTextureSize.xy);
        ivec2 first = ivec2(floor(v_uv * _LowResTextureSize.xy - 0.5));
        float nearest = 1e9;
        ivec2 chosen = first;
        for (int i = 0; i < 4; i++)
        {
            ivec2 texel = clamp(first + ivec2(i & 1, i >> 1), ivec2(0), size - 1);
            float difference = abs(texelFetch(_CameraDepthLowRes, texel, 0).r - depth);
            if (difference < nearest)
            {
                nearest = difference;
                chosen = texel;
            }
        }

        particles = texelFetch(_ParticleRT, chosen, 0);
    }

    vt_FragColor = vec4(scene.rgb * (1.0 - clamp(particles.a, 0.0, 1.0)) + particles.rgb, scene.a);
}
