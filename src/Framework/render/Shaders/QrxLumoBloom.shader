// The bloom of the system's post-processing, over a pyramid of half-sized levels. "_Params" is (scatter, intensity,
// threshold, knee) with the threshold in linear units; "_Tint" the linear tint. Pass 0 filters the picture's bright
// part into the first level, passes 1 and 2 blur down the pyramid (horizontally while halving, then vertically),
// pass 3 samples each level up and mixes it with the lower one ("_SourceTexLowMip") by the scatter, and pass 4 adds
// the result ("_BloomTex") to the picture. With "_USE_RGBM" the levels hold RGBM-encoded colour (8-bit targets);
// "_BLOOM_HQ" samples the lower levels bicubically and prefilters with more taps.
@shader Qrx/Lumo/Bloom
@queue Overlay
@property _MainTex texture black
@property _SourceTexLowMip texture black
@property _BloomTex texture black
@property _Params vector 0.5 0 0.214 0.107
@property _Tint color 1 1 1 1
@keywords _BLOOM_HQ _USE_RGBM
@blend off
@zwrite off
@ztest always
@cull off
@common
vec4 encodeLevel(vec3 color)
{
#ifdef _USE_RGBM
    color *= 1.0 / 8.0;
    float m = clamp(max(max(color.r, color.g), max(color.b, 1e-6)), 0.0, 1.0);
    m = ceil(m * 255.0) / 255.0;
    return vec4(color / m, m);
#else
    return vec4(color, 1.0);
#endif
}

vec3 decodeLevel(vec4 value)
{
#ifdef _USE_RGBM
    return value.rgb * value.a * 8.0;
#else
    return value.rgb;
#endif
}

vec3 level(sampler2D tex, vec2 uv)
{
    return decodeLevel(texture(tex, uv));
}

// A bicubic B-spline through four bilinear taps.
vec3 levelBicubic(sampler2D tex, vec4 texelSize, vec2 uv)
{
    vec2 position = uv * texelSize.zw - 0.5;
    vec2 cell = floor(position);
    vec2 f = position - cell;
    vec2 w0 = (1.0 / 6.0) * f * (f * (-f + 3.0) - 3.0) + (1.0 / 6.0);
    vec2 w1 = (1.0 / 6.0) * f * f * (3.0 * f - 6.0) + (4.0 / 6.0);
    vec2 w2 = (1.0 / 6.0) * f * (f * (-3.0 * f + 3.0) + 3.0) + (1.0 / 6.0);
    vec2 w3 = (1.0 / 6.0) * f * f * f;
    vec2 g0 = w0 + w1;
    vec2 g1 = w2 + w3;
    vec2 h0 = (w1 / g0) - 0.5 + cell;
    vec2 h1 = (w3 / g1) + 1.5 + cell;
    vec2 p0 = (h0 + 0.5) * texelSize.xy;
    vec2 p1 = (h1 + 0.5) * texelSize.xy;
    return g0.y * (g0.x * level(tex, vec2(p0.x, p0.y)) + g1.x * level(tex, vec2(p1.x, p0.y)))
         + g1.y * (g0.x * level(tex, vec2(p0.x, p1.y)) + g1.x * level(tex, vec2(p1.x, p1.y)));
}

vec3 lowerLevel(sampler2D tex, vec4 texelSize, vec2 uv)
{
#ifdef _BLOOM_HQ
    return levelBicubic(tex, texelSize, uv);
#else
    return level(tex, uv);
#endif
}
@pass Prefilter
@fragment
void main()
{
    vec2 texel = _MainTex_TexelSize.xy;
#ifdef _BLOOM_HQ
    // Thirteen taps: a wide, even filter that keeps small bright spots from flickering.
    vec3 a = texture(_MainTex, v_uv + texel * vec2(-1.0, -1.0)).rgb;
    vec3 b = texture(_MainTex, v_uv + texel * vec2(0.0, -1.0)).rgb;
    vec3 c = texture(_MainTex, v_uv + texel * vec2(1.0, -1.0)).rgb;
    vec3 d = texture(_MainTex, v_uv + texel * vec2(-0.5, -0.5)).rgb;
    vec3 e = texture(_MainTex, v_uv + texel * vec2(0.5, -0.5)).rgb;
    vec3 f = texture(_MainTex, v_uv + texel * vec2(-1.0, 0.0)).rgb;
    vec3 g = texture(_MainTex, v_uv).rgb;
    vec3 h = texture(_MainTex, v_uv + texel * vec2(1.0, 0.0)).rgb;
    vec3 i = texture(_MainTex, v_uv + texel * vec2(-0.5, 0.5)).rgb;
    vec3 j = texture(_MainTex, v_uv + texel * vec2(0.5, 0.5)).rgb;
    vec3 k = texture(_MainTex, v_uv + texel * vec2(-1.0, 1.0)).rgb;
    vec3 l = texture(_MainTex, v_uv + texel * vec2(0.0, 1.0)).rgb;
    vec3 m = texture(_MainTex, v_uv + texel * vec2(1.0, 1.0)).rgb;
    vec3 color = (d + e + i + j) * 0.125 + (a + b + g + f) * 0.03125 + (b + c + h + g) * 0.03125
               + (f + g + l + k) * 0.03125 + (g + h + m + l) * 0.03125;
#else
    vec3 color = texture(_MainTex, v_uv).rgb;
#endif
    color = min(color, vec3(65504.0));
    float brightness = max(color.r, max(color.g, color.b));
    float threshold = _Params.z;
    float knee = _Params.w;
    float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    color *= max(soft, brightness - threshold) / max(brightness, 1e-4);
    vt_FragColor = encodeLevel(max(color, 0.0));
}
@pass BlurHorizontal
@fragment
void main()
{
    // Nine taps two source pixels apart (the source is the level above, twice as wide).
    float texel = _MainTex_TexelSize.x * 2.0;
    vec3 sum = level(_MainTex, v_uv + vec2(-4.0 * texel, 0.0)) * 0.01621622
             + level(_MainTex, v_uv + vec2(-3.0 * texel, 0.0)) * 0.05405405
             + level(_MainTex, v_uv + vec2(-2.0 * texel, 0.0)) * 0.12162162
             + level(_MainTex, v_uv + vec2(-1.0 * texel, 0.0)) * 0.19459459
             + level(_MainTex, v_uv) * 0.22702703
             + level(_MainTex, v_uv + vec2(1.0 * texel, 0.0)) * 0.19459459
             + level(_MainTex, v_uv + vec2(2.0 * texel, 0.0)) * 0.12162162
             + level(_MainTex, v_uv + vec2(3.0 * texel, 0.0)) * 0.05405405
             + level(_MainTex, v_uv + vec2(4.0 * texel, 0.0)) * 0.01621622;
    vt_FragColor = encodeLevel(sum);
}
@pass BlurVertical
@fragment
void main()
{
    // The same kernel in five bilinear taps between the pixels.
    float texel = _MainTex_TexelSize.y;
    vec3 sum = level(_MainTex, v_uv + vec2(0.0, -3.23076923 * texel)) * 0.07027027
             + level(_MainTex, v_uv + vec2(0.0, -1.38461538 * texel)) * 0.31621622
             + level(_MainTex, v_uv) * 0.22702703
             + level(_MainTex, v_uv + vec2(0.0, 1.38461538 * texel)) * 0.31621622
             + level(_MainTex, v_uv + vec2(0.0, 3.23076923 * texel)) * 0.07027027;
    vt_FragColor = encodeLevel(sum);
}
@pass Upsample
@fragment
void main()
{
    vec3 high = level(_MainTex, v_uv);
    vec3 low = lowerLevel(_SourceTexLowMip, _SourceTexLowMip_TexelSize, v_uv);
    vt_FragColor = encodeLevel(mix(high, low, _Params.x));
}
@pass Composite
@fragment
void main()
{
    vec4 picture = texture(_MainTex, v_uv);
    vec3 bloom = lowerLevel(_BloomTex, _BloomTex_TexelSize, v_uv);
    vt_FragColor = vec4(picture.rgb + bloom * _Params.y * _Tint.rgb, picture.a);
}
