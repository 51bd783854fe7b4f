namespace Boxfall.Desktop.Painting;

public struct Col
{
    public float R, G, B, A;
    public Col(float r, float g, float b, float a = 1) { R = r; G = g; B = b; A = a; }
    public static Col Rgb(int r, int g, int b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);
    public Col WithA(float a) => new(R, G, B, a);
    public Col Mul(float k) => new(R * k, G * k, B * k, A);
    public static Col Lerp(Col a, Col b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Col White = new(1, 1, 1), Black = new(0, 0, 0);
}
