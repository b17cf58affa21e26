// Overdraw counting: every fragment adds one step (1/255) to the red channel, whatever covers it.
@shader Vantor/OverdrawCount
@queue Overlay
@pass Count
@blend One One
@zwrite off
@ztest always
@cull off
@fragment
void main()
{
    vt_FragColor = vec4(1.0 / 255.0, 0.0, 0.0, 1.0 / 255.0);
}
