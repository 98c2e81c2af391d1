namespace ZU;

/// <summary>The device models with a notch or rounded corners whose platform safe area needs correcting.</summary>
internal static class NotchDevices
{
    /// <summary>A new list on every call, so a caller that changes it changes nothing else.</summary>
    public static List<string> Models() =>
    [
        "MI 8", "BLU VIVO XL4", "EML-AL00", "EML-TL00", "EML-L09", "EML-L29", "CLT-L09", "CLT-L29", "CLT-AL00", "CLT-AL01",
        "CLT-AL00l", "CLT-TL00", "CLT-TL01", "ANE-LX1", "ANE-LX2", "ANE-LX3", "ANE-LX2J", "ANE-AL00", "INE-LX1r", "INE-LX2",
        "INE-LX2r", "POT-LX1", "POT-LX3", "SEA-AL10", "HRY-LX1", "HRY-LX2", "HRY-LX1MEB", "HRY-AL00 IN", "HRY-AL00a", "HRY-AL00",
        "HRY-TL00", "BKK-LX2", "BKK-LX1", "BKK-L21", "BKK-AL00", "BKK-TL00", "BKK-AL10", "COL-AL10", "COL-L29", "COL-L19",
        "COL-TL10", "ARE-AL00", "ARE-L22HN", "ARE-AL10", "JSN-L22", "JSN-L42", "JSN-L11", "JSN-L21", "JSN-L23", "JSN-AL00",
        "JSN-TL00", "JSN-AL00a", "LLD-AL20", "LLD-AL30", "COR-AL00", "COR-AL10", "COR-L29", "COR-L09",
    ];
}
