// The depth copy of the off-screen particles (DownSampleDepthPass, pass 0): blitted into the smaller depth texture
// "_CameraDepthLowRes", each of its pixels takes the nearest depth of the camera depth's pixels it covers: a
// particle is hidden where anything under its low-resolution pixel is nearer, and along an edge the merge takes
// the particles from a texel beside it whose depth matches the picture's.
@shader Qrx/DownSampleDepth
@queue Overlay
@property _MainTex texture white
@keywords _DEPTH_NO_MSAA _DEPTH_MSAA_2 _DEPTH_MSAA_4
@pass Copy
@blend off
@zwrite on
@ztest always
@cull off
@fragment
void main()
{
    ivec2 full = textureSize(_MainTex, 0);
    ivec2 low = ivec2(vt_ScreenParams.xy);
    ivec2 scale = max(full / max(low, ivec2(1)), ivec2(1));
    ivec2 first = ivec2(gl_FragCoord.xy) * scale;
    float nearest = 1.0;
    for (int y = 0; y < 4; y++)
    {
        for (int x = 0; x < 4; x++)
        {
            if (x < scale.x && y < scale.y)
            {
                ivec2 texel = min(first + ivec2(x, y), full - 1);
                nearest = min(nearest, texelFetch(_MainTex, texel, 0).r);
            }
        }
    }

    gl_FragDepth = nearest;
    vt_FragColor = vec4(0.0);
}
