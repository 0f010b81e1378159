/// <summary>The notice dialog's confirm action.</summary>
public delegate void ConfirmDelegate();
