// A tiled floor that shows the planar reflection of PRFeature ("temp1", read at the pixel's own screen position).
// The reflection is scattered pixel by pixel, so where it stretches it has holes: a pixel without one takes the
// nearest of its neighbours above and below. Drawn with the transparent objects, so the reflection pass (which runs
// before them) never sees the floor itself.
@shader Qrx/ReflectiveFloor
@queue Transparent
@property _Color color 0.32 0.27 0.2 1
@property _TileColor color 0.42 0.36 0.27 1
@property _TileSize float 1
@property _Reflectivity float 0.6
@property temp1 texture clear
@pass Floor
@blend off
@zwrite off
@ztest lequal
@cull off
@fragment
vec4 reflection(vec2 uv)
{
    vec4 here = texture(temp1, uv);
    for (int step = 1; step <= 3 && here.a < 0.5; step++)
    {
        vec2 offset = vec2(0.0, float(step) * vt_ScreenParams.w);
        vec4 above = texture(temp1, uv + offset);
        here = above.a >= 0.5 ? above : texture(temp1, uv - offset);
    }

    return here;
}

void main()
{
    vec2 tile = floor(v_worldPos.xz / max(_TileSize, 0.01));
    vec3 floorColor = mod(tile.x + tile.y, 2.0) < 1.0 ? _Color.rgb : _TileColor.rgb;
    vec4 mirrored = reflection(gl_FragCoord.xy * vt_ScreenParams.zw);
    vt_FragColor = vec4(mix(floorColor, mirrored.rgb, mirrored.a * _Reflectivity), 1.0);
}
