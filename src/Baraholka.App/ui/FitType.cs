namespace Baraholka.App.UI;

/// How a flexible grid chooses its rows and columns.
public enum FitType
{
    Uniform = 0,
    Width = 1,
    Height = 2,
    FixedRows = 3,
    FixedColums = 4,
}
