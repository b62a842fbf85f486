namespace Quiz.Client.State;

/// <summary>Which page the currency pop-up shows.</summary>
public enum EGetPanelType
{
    Life = 0,
    Diamond = 1,
    None = 2,
}
