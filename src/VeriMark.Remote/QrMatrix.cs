using QRCoder;

namespace VeriMark.Remote;

/// <summary>The modules of a QR code, quiet zone included, for the operator panel to draw.</summary>
public static class QrMatrix
{
    public static bool[,] Encode(string text)
    {
        using var gen = new QRCodeGenerator();
        using var data = gen.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        int n = rows.Count;
        var m = new bool[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                m[y, x] = rows[y][x];
        return m;
    }
}
