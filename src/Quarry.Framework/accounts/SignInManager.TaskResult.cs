namespace Quarry.Framework;

public static partial class SignInManager
{
    /// <summary>The one result record of every account operation.</summary>
    [LuaExport]
    public sealed class TaskResult
    {
        /// <summary>0 for success, otherwise a value of <see cref="AuthError"/>.</summary>
        public int Code;

        /// <summary>The name of <see cref="Code"/> in <see cref="AuthError"/>.</summary>
        public string CodeString = "";

        public string? Message;

        public LoginData? LoginData;

        /// <summary>The empty result: code 0, no message, no user.</summary>
        public TaskResult()
        {
            SetCode(0);
        }

        public TaskResult(IdentityUserInfo? user, string token)
        {
            SetCode(0);
            LoginData = new LoginData(user, token);
        }

        public TaskResult(LoginData data)
        {
            SetCode(0);
            LoginData = data;
        }

        public TaskResult(int code, string? message)
        {
            SetCode(code);
            Message = message;
        }

        /// <summary>From an exception: the identity layer's code and message for its own, else 1 with no message.</summary>
        public TaskResult(Exception? exception)
        {
            if (exception is IdentityException identity)
            {
                SetCode((int)identity.ErrorCode);
                Message = identity.Message;
            }
            else
            {
                SetCode((int)AuthError.Failure);
            }
        }

        private void SetCode(int code)
        {
            Code = code;
            CodeString = Enum.IsDefined(typeof(AuthError), code) ? ((AuthError)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
