return require("Test/ScriptedPanel").Define("MailPanel")
