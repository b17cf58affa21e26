// Particles: the texture times the particle's colour, added to what is behind.
@shader Vantor/Particle
@queue Transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass Particle
@blend additive
@fragment
void main()
{
    vt_FragColor = texture(_MainTex, v_uv) * v_color * _Color;
}
