/*
 * Holds a selection of avatar parts as pairs of slot and identifier, which DeformItem stores
 * beside a deformation and makeup layers.
 */
namespace Vexel.Model.Records;

/// <summary>The avatar parts on the model, by catalogue identifier.</summary>
public class Apperance
{
    public List<ApperanceItem> items = [];
    /// <summary>Written as 0; nothing reads it.</summary>
    public int Act;
}

public class ApperanceItem
{
    public AVATARPART part;
    public string id = "";
}

/// <summary>
/// The numbers are explicit, so reordering members changes no value: 0 to 8 are makeup, 9 to 15
/// clothes, 16 to 19 ornaments.
/// </summary>
public enum AVATARPART
{
    Makeup_DoubleEye = 0,
    Makeup_Eyebrow = 1,
    Makeup_Eyeshadow = 2,
    Makeup_Eyelash = 3,
    Makeup_Pupil = 4,
    Makeup_Foundation = 5,
    Makeup_Shadow = 6,
    Makeup_Lip = 7,
    Makeup_Tattoo = 8,
    Cloth_Upper = 9,
    Cloth_Down = 10,
    Cloth_Suit = 11,
    Cloth_Outter = 12,
    Cloth_Underwear = 13,
    Cloth_Shoes = 14,
    Cloth_Ornaments = 15,
    Ornaments_HAIR = 16,
    Ornaments_Glass = 17,
    Ornaments_Hats = 18,
    Ornaments_Jewellery = 19,
}
