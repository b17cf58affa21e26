using System.Numerics;
using Vantor;

/// <summary>
/// Writes up to three vectors, three floats and three colours into one material every frame after the updates, in
/// the order vector, float, colour of slot 0, then of slot 1, then of slot 2. A slot whose name is empty is skipped.
/// </summary>
public class SetMaterialProperty : Behaviour
{
    public Material? material;

    public string propertyName = "";
    public float propertyValue;
    public string propertyName1 = "";
    public float propertyValue1;
    public string propertyName2 = "";
    public float propertyValue2;

    public string colorName = "";
    public Color colorValue;
    public string colorName1 = "";
    public Color colorValue1;
    public string colorName2 = "";
    public Color colorValue2;

    public string Vector4Name = "";
    public Vector4 Vector4Value;
    public string Vector4Name1 = "";
    public Vector4 Vector4Value1;
    public string Vector4Name2 = "";
    public Vector4 Vector4Value2;

    protected override void LateUpdate()
    {
        if (!IsAlive(material))
        {
            return;
        }

        Write(material, Vector4Name, Vector4Value, propertyName, propertyValue, colorName, colorValue);
        Write(material, Vector4Name1, Vector4Value1, propertyName1, propertyValue1, colorName1, colorValue1);
        Write(material, Vector4Name2, Vector4Value2, propertyName2, propertyValue2, colorName2, colorValue2);
    }

    private static void Write(Material material, string vectorName, Vector4 vector, string floatName, float value, string colorName, Color color)
    {
        if (!string.IsNullOrEmpty(vectorName))
        {
            material.SetVector(vectorName, vector);
        }

        if (!string.IsNullOrEmpty(floatName))
        {
            material.SetFloat(floatName, value);
        }

        if (!string.IsNullOrEmpty(colorName))
        {
            material.SetColor(colorName, color);
        }
    }
}
