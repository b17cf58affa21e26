// The bloom of the three bloom features. Pass 0 lets the bright part of the camera's picture through a soft knee
// ("_Filters") while it takes the first chain level; pass 1 samples a level down or up the chain (four taps "_Delta"
// source pixels apart); passes 2 and 3 add the chain's result, times "_Intensity", to the picture ("_SourceTex",
// and "_CameraSingleRTColorTexture" for the single-target variant).
@shader Qrx/Bloom
@queue Overlay
@property _MainTex texture black
@property _SourceTex texture black
@property _CameraSingleRTColorTexture texture black
@property _Delta float 1
@property _Intensity float 1
@property _Filters vector 1 3.1 4.2 0.06
@blend off
@zwrite off
@ztest always
@cull off
@common
vec3 boxSample(vec2 uv, float delta)
{
    vec4 o = _MainTex_TexelSize.xyxy * vec4(-delta, -delta, delta, delta);
    return 0.25 * (texture(_MainTex, uv + o.xy).rgb + texture(_MainTex, uv + o.zy).rgb
                 + texture(_MainTex, uv + o.xw).rgb + texture(_MainTex, uv + o.zw).rgb);
}
@pass Threshold
@fragment
void main()
{
    vec3 color = boxSample(v_uv, _Delta);
    float brightness = max(color.r, max(color.g, color.b));
    float knee = clamp(brightness - _Filters.x + (_Filters.y - _Filters.x), 0.0, _Filters.z);
    knee = knee * knee * _Filters.w;
    float share = max(knee, brightness - _Filters.x) / max(brightness, 1e-5);
    vt_FragColor = vec4(color * share, 1.0);
}
@pass Sample
@fragment
void main()
{
    vt_FragColor = vec4(boxSample(v_uv, _Delta), 1.0);
}
@pass Composite
@fragment
void main()
{
    vec4 picture = texture(_SourceTex, v_uv);
    vt_FragColor = vec4(picture.rgb + texture(_MainTex, v_uv).rgb * _Intensity, picture.a);
}
@pass CompositeSingleTarget
@fragment
void main()
{
    vec4 picture = texture(_CameraSingleRTColorTexture, v_uv);
    vt_FragColor = vec4(picture.rgb + texture(_MainTex, v_uv).rgb * _Intensity, picture.a);
}
